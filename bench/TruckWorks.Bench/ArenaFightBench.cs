using System.Globalization;
using TruckWorks.Game.Tests.online;

namespace TruckWorks.Bench;

/// <summary>
/// The player's truck, standing, against three computer trucks in the real arena, headless on
/// fixed frames: one round per player truck (the first N of the list, or all), each until the
/// first destroyed truck or the round's limit. Prints each round and the mean time to the
/// first destruction, a round without one counting as its limit. With "attack" the player's
/// truck drives at the nearest truck as a computer truck does, and the kills it is credited
/// with are summed.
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
        var attack = args.Length > 2 && args[2] == "attack";
        var player = attack ? "an attacking" : "a standing";
        {
            var kills = 0;
            var times = new List<float>();
            var longest = 0f;
            for (var i = 0; i < rounds; i++)
            {
                var r = ArenaFightRun.Run(Trucks[i % Trucks.Length], limit, playerAttacks: attack);
                Console.WriteLine("arenafight round: " + (attack ? "attacking " : "standing ") + ArenaFightRun.Describe(r));
                kills += r.PlayerKills;
                times.Add(r.FirstDestroyed ?? limit);
                longest = MathF.Max(longest, r.LongestWithoutTarget);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"arenafight: {player} player against 3 computer trucks, {rounds} rounds: first truck destroyed after {times.Average():F1} s on average " +
                $"(fastest {times.Min():F1} s, slowest {times.Max():F1} s, {times.Count(t => t >= limit)} rounds without one in {limit:F0} s); " +
                $"longest a computer truck went without a target {longest:F1} s; {kills} kills for the player"));
        }
    }
}
