using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Storage;
using TruckWorks.Net;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Online;

/// <summary>
/// Takes the player of an arena scene into a room of the room service and holds the local
/// player's numbers for the networked trucks.
/// </summary>
public partial class OnlineController : Behaviour, IRoomCallbacks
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

    public const string NoInternetHint = " <Color=Red>No Internet Connection </Color> ";
    public const string JoiningHint = "Joining...";
    public const string ConnectingHint = "Connecting...";
    public const string ConnectedHint = "Connected! Joining...";
    public const string PreparingHint = "Preparing the <Color=Red>Battle Arena</Color>";

    /// <summary>What went wrong with the connection, for the screen ("" while nothing did).</summary>
    public string connectionProblem = "";

    public const string ConnectFailedText = "Could not reach the arena server";
    public const string ConnectionLostText = "Connection to the arena server lost";
    public const string NoInternetText = "No internet connection";

    /// <summary>The room service client the arena uses.</summary>
    public static RoomClient client => RoomClient.Default;

    // The reachability check may wait on a name lookup: it runs beside the frames.
    private Task<bool>? reachability;
    private int reportedTrucks = -1;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        isConnecting = false;
        isReadyInRoom = false;
        if (isOnline())
        {
            client.AddCallbackTarget(this);
            client.AcceptRemoteCreation = ArenaRules.acceptTruck;
            if (GetComponent<ArenaBots>() == null) SceneObject.AddComponent<ArenaBots>();
            Connect();
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy() => client.RemoveCallbackTarget(this);

    /// <summary>True when the current level is the online arena (also the fallback level).</summary>
    public static bool isOnline() => GameManager.instance.getCurrentLevel()?.gameType == "online";

    public void showHint(string text, float time) => GameManager.showHint(text);

    public static void setCallback(OnlineReadyCallback callback)
    {
        if (Component.Exists(instance)) instance!.onlineReadyCallback = callback;
    }

    /// <summary>Starts connecting, or joining when the connection is already there.</summary>
    public void Connect()
    {
        retry = false;
        if (reachability != null) return;
        var check = Task.Run(client.IsInternetReachable);
        // Loopback and address literals answer at once; a name lookup finishes in a later frame.
        if (!check.Wait(TimeSpan.FromMilliseconds(2))) reachability = check;
        else connectAfterCheck(check);
    }

    private void connectAfterCheck(Task<bool> check)
    {
        reachability = null;
        var reachable = check.IsCompletedSuccessfully && check.Result;
        if (!reachable)
        {
            showHint(NoInternetHint, 5f);
            // The hint already says it.
            reportProblem(NoInternetText, "", hint: false);
            return;
        }
        isConnecting = true;
        if (client.IsConnectedAndReady)
        {
            showHint(JoiningHint, 5f);
            client.JoinRandomRoom();
        }
        else
        {
            showHint(ConnectingHint, 5f);
            client.ConnectUsingSettings();
        }
    }

    protected override void Update()
    {
        if (reachability is { IsCompleted: true } check) connectAfterCheck(check);
        reportTruckCount();
    }

    private void reportTruckCount()
    {
        // Nothing to tell before the first room (and never on an offline level).
        if (!client.InRoom && reportedTrucks <= 0) return;
        var trucks = 0;
        if (client.InRoom)
            foreach (var v in client.Views)
                if (v.IsAlive && v.GetComponent<OnlineViewScript>() != null) trucks++;
        if (trucks == reportedTrucks) return;
        reportedTrucks = trucks;
        Log.Info("arena: " + trucks.ToString(CultureInfo.InvariantCulture) + " trucks in the room");
    }

    void IRoomCallbacks.OnConnectedToMaster()
    {
        retry = false;
        if (!isConnecting) return;
        showHint(ConnectedHint, 5f);
        client.JoinRandomRoom();
    }

    void IRoomCallbacks.OnJoinRandomFailed(int returnCode, string message)
    {
        showHint(PreparingHint, 5f);
        client.CreateRoom(new RoomOptions
        {
            MaxPlayers = maxPlayersPerRoom,
            IsVisible = true,
            IsOpen = true,
            CleanupCacheOnLeave = true,
            PlayerTtl = 0,
            EmptyRoomTtl = 0,
        });
    }

    void IRoomCallbacks.OnCreateRoomFailed(int returnCode, string message)
    {
        retry = true;
        client.Disconnect();
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        isReadyInRoom = true;
        onlineReadyCallback?.Invoke();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        var wasInRoom = isReadyInRoom;
        var wanted = isConnecting || isReadyInRoom;
        isConnecting = false;
        if (retry)
        {
            Connect();
            return;
        }
        // A connection this game meant to keep: say what became of it.
        if (wanted && cause != DisconnectCause.DisconnectByClientLogic)
            reportProblem(wasInRoom ? ConnectionLostText : ConnectFailedText, cause.ToString());
    }

    private void reportProblem(string text, string cause, bool hint = true)
    {
        if (connectionProblem.Length > 0) return;
        connectionProblem = text;
        if (hint) showHint(text, 5f);
        Log.Warning("arena: " + text.ToLowerInvariant() + (cause.Length > 0 ? " (" + cause + ")" : ""));
    }

    /// <summary>Leaves the lobby and the room of an online run; does nothing offline.</summary>
    public static void forceReset()
    {
        if (!isOnline() || !Component.Exists(instance)) return;
        instance!.isConnecting = false;
        instance.isReadyInRoom = false;
        // A reachability check still running must not start a connection once it answers.
        instance.reachability = null;
        if (client.InLobby) client.LeaveLobby();
        if (client.InRoom) client.LeaveRoom(true);
    }

    protected void setPlayerFlag() => publishInt("player_flag");

    protected void setPlayerEmblema() => publishInt("player_emblema");

    protected void setUsername()
    {
        if (Preferences.GetString("userName", "").Length == 0) return;
        client.LocalPlayer.SetCustomProperties(new Dictionary<string, object>
        {
            ["player_userName"] = Preferences.GetString("player_userName", ""),
        });
    }

    private static void publishInt(string key)
    {
        var value = Preferences.GetInt(key, -1);
        if (value == -1) return;
        client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [key] = value });
    }

    internal static void ResetStatics() => instance = null;
}
