using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

/// <summary>
/// Takes the player of an arena scene into a room of the room service and holds the local
/// player's numbers for the networked trucks.
/// </summary>
public partial class OnlineController : Behaviour
{
    /// <summary>Called once the player is in a room.</summary>
    public delegate void OnlineReadyCallback();

    /// <summary>The controller of the loaded scene; a destroyed one counts as absent.</summary>
    public static OnlineController? instance;

    public byte maxPlayersPerRoom = 10;
    public bool isConnecting;
    public bool isReadyInRoom;
    public bool retry;
    public int playerVehicleViewId = -1;
    public int playerScore = 0;
    public OnlineReadyCallback? onlineReadyCallback;

    protected override void Awake() => instance = this;

    /// <summary>True when the current level is the online arena (also the fallback level).</summary>
    public static bool isOnline() => GameManager.instance.getCurrentLevel()?.gameType == "online";

    public void showHint(string text, float time) => GameManager.showHint(text);

    public static void setCallback(OnlineReadyCallback callback)
    {
        if (Component.Exists(instance)) instance!.onlineReadyCallback = callback;
    }

    /// <summary>Leaves the lobby and the room of an online run; does nothing offline.</summary>
    public static void forceReset()
    {
        if (!isOnline() || !Component.Exists(instance)) return;
        instance!.isConnecting = false;
        instance.isReadyInRoom = false;
        Log.Info("online: no room service connected, no room to leave");
    }

    internal static void ResetStatics() => instance = null;
}
