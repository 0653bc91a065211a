using System.Globalization;
using TruckWorks.Game.Tests.online;

namespace TruckWorks.Bench;

/// <summary>
/// The player's truck, standing, against three computer trucks in the real arena, headless on
/// fixed frames: one round per player truck (the first N of the list, or all), each until the
/// first destroyed truck or the round's limit. Prints each round and the mean time to the
/// first destruction (and whose truck it was), a round without one counting as its limit. With
/// "attack" the player's truck drives at the nearest truck as a computer truck does, with "hunt"
/// it goes for the side or back of the weakest, slowest computer truck near it; those rounds go
/// on until the player's truck is destroyed or the limit, and sum the kills it is credited with.
/// </summary>
internal static class ArenaFightBench
{
    private static readonly string[] Trucks =
    [
        "Scania R730", "Cargostar 1710", "Ford F550", "Belarus 922", "Mack Superliner", "AM General M939", "Man TGX", "Mack DM600",
    ];

    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Trucks.Length;
        var limit = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 180f;
        var mode = args.Length > 2 ? Enum.Parse<ArenaFightRun.Player>(args[2], ignoreCase: true) : ArenaFightRun.Player.Standing;
        var player = mode switch { ArenaFightRun.Player.Attack => "an attacking", ArenaFightRun.Player.Hunt => "a hunting", _ => "a standing" };
        {
            var kills = 0;
            var times = new List<float>();
            var longest = 0f;
            var roundsWithKills = 0;
            var playerFirst = 0;
            for (var i = 0; i < rounds; i++)
            {
                var r = ArenaFightRun.Run(Trucks[i % Trucks.Length], limit, mode, stopAtFirst: mode == ArenaFightRun.Player.Standing);
                Console.WriteLine("arenafight round: " + mode.ToString().ToLowerInvariant() + " " + ArenaFightRun.Describe(r));
                kills += r.PlayerKills;
                if (r.PlayerKills > 0) roundsWithKills++;
                if (r.FirstVictim == "player") playerFirst++;
                times.Add(r.FirstDestroyed ?? limit);
                longest = MathF.Max(longest, r.LongestWithoutTarget);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"arenafight: {player} player against 3 computer trucks, {rounds} rounds: first truck destroyed after {times.Average():F1} s on average " +
                $"(fastest {times.Min():F1} s, slowest {times.Max():F1} s, {times.Count(t => t >= limit)} rounds without one in {limit:F0} s); " +
                $"the player's truck first in {playerFirst}; longest a computer truck went without a target {longest:F1} s; " +
                $"{kills} kills for the player ({(float)kills / rounds:F2} a round, {roundsWithKills} rounds with one)"));
        }
    }
}
