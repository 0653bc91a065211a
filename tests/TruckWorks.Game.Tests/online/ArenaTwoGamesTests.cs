using System.Diagnostics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Game.Tests.window;
using TruckWorks.Game.Data;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// Two real games in one room: this process plays the arena scene, the built game joins it
/// headless as a second player for a few seconds and quits. The duel itself runs in one process
/// on fixed frames (<see cref="ArenaDuelTests"/>); this only shows that two game processes meet.
/// </summary>
public class ArenaTwoGamesTests : ArenaNet
{
    [SkippableFact]
    public void Another_games_truck_arrives_as_a_copy_and_goes_when_that_game_quits()
    {
        Skip.IfNot(File.Exists(ExecutableRunner.GameDll), "the game executable is not built");
        var port = startServer();
        realTime = true;
        GameBoot.RegisterContent();
        ArenaBots.commandLineBots = 0;
        Registry.setSelectedVehicle("Mack DM600");
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        SceneManager.LoadScene(ArenaLevel.SceneName);
        var game = OnlineController.instance!;
        Assert.True(until(() => game.isReadyInRoom && game.playerVehicleViewId > 0, 500));

        var data = Directory.CreateTempSubdirectory("truckworks-arena-");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // About ten seconds of play at the wall clock's pace, then the other game quits.
        foreach (var a in new[] { ExecutableRunner.GameDll, "--arena", "--headless", "--frames", "500", "--bots", "0",
                     "--server", "127.0.0.1:" + port, "--data-dir", data.FullName })
            psi.ArgumentList.Add(a);
        using var other = Process.Start(psi)!;
        _ = other.StandardOutput.ReadToEndAsync();
        _ = other.StandardError.ReadToEndAsync();
        var log = "";
        try
        {
            NetworkView? theirs = null;
            Assert.True(until(() => (theirs = RoomClient.Default.Views.FirstOrDefault(v => v.OwnerActorNumber != RoomClient.Default.LocalPlayer.ActorNumber)) != null, 750),
                "the other game's truck did not arrive");
            Assert.NotEqual(Tags.Player, theirs!.SceneObject.Tag);
            Assert.NotNull(theirs.Transform.Find(OnlineViewScript.LabelName));
            Assert.True(until(() => !theirs.IsAlive, 750), "the other game's truck stayed after it quit");
            Assert.True(other.WaitForExit(10_000));
            Assert.Equal(0, other.ExitCode);
            Assert.False(GameManager.instance.isGameFinished);
        }
        finally
        {
            if (!other.HasExited) other.Kill(entireProcessTree: true);
            other.WaitForExit(5000);
            log = otherLog(data);
            data.Delete(recursive: true);
        }
        Assert.Contains("arena: 2 trucks in the room", log);
    }

    private static string otherLog(DirectoryInfo data)
    {
        var path = Path.Combine(data.FullName, "truckworks.log");
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
