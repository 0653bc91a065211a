/*
 * Checks how networked objects spread between room clients, covering creation, streamed state,
 * remote calls, ownership and removal. Several clients share this process and the base class's
 * frame loop, so each wait in a test moves them all forward. The first client creates the room and
 * becomes actor 1, and those joining after it become 2 and 3, which is why tests can name actors
 * by number. A test takes a view id on the creating client and waits until the same id resolves on
 * another before it looks at that copy. Where something must not arrive, there is no condition to
 * wait for, so the test runs a fixed number of frames first.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class NetworkViewTests : NetTestBase
{
    /// <summary>
    /// Neither value is a default, so a copy left at the origin or unrotated fails the comparison.
    /// </summary>
    private static readonly Vector3 Start = new(10, 2, -5);
    private static readonly Quaternion Facing = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);

    /// <summary>
    /// Fetches a component from one client's copy of a view. Call it only once that client is known
    /// to have the view: an unknown id makes GetView return null, and the dereference then throws.
    /// </summary>
    private static T On<T>(RoomClient client, int viewId) where T : Component =>
        client.GetView(viewId)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Compares a copy made while the receiver was in the room with one made for a player who joins
    /// afterwards. Both go through the same assertions, so the two routes must give equal results.
    /// </summary>
    [Fact]
    public void An_instantiated_object_appears_on_the_other_device_and_for_a_late_joiner()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);

        var truck = a.Instantiate(TestResources.Truck, Start, Facing);
        var mine = truck.GetComponent<NetworkView>()!;
        Assert.True(mine.IsMine);
        // The creator is actor 1 and this is its first view, so the expected id is one past
        // ViewIdsPerActor.
        Assert.Equal(Protocol.ViewIdsPerActor + 1, mine.ViewId);
        Assert.Same(a.LocalPlayer, mine.Owner);
        // StreamProbe stores the id it sees in Awake. Equality here means the id is assigned
        // before Awake runs, so behaviours can rely on it there.
        Assert.Equal(mine.ViewId, truck.GetComponent<StreamProbe>()!.ViewIdAtAwake);

        Until(() => b.GetView(mine.ViewId) != null, "the copy on the second device");
        var (c, _) = InRoom(create: false);
        Until(() => c.GetView(mine.ViewId) != null, "the copy for the late joiner");

        foreach (var other in new[] { b, c })
        {
            var copy = other.GetView(mine.ViewId)!;
            Assert.False(copy.IsMine);
            Assert.Equal(1, copy.OwnerActorNumber);
            Assert.Equal(a.LocalPlayer.UserId, copy.Owner!.UserId);
            Assert.Equal(TestResources.Truck, copy.ResourcePath);
            Assert.Equal("TestTruck", copy.SceneObject.Name);
            // Position and rotation are compared exactly, without a tolerance, so any rounding on
            // the way to the copy fails the test.
            Assert.Equal(Start, copy.Transform.Position);
            Assert.Equal(Facing, copy.Transform.Rotation);
        }
    }

    /// <summary>
    /// Builds the object through Resources instead of a client, so no room ever learns of it. Its
    /// view keeps id 0 and has no client, yet still counts as the local player's own.
    /// </summary>
    [Fact]
    public void An_object_made_offline_keeps_a_view_of_its_own_that_sends_nothing()
    {
        var truck = Resources.Instantiate(TestResources.Truck, Start, Facing);
        var view = truck.GetComponent<NetworkView>()!;
        Settle(10);

        Assert.Equal(0, view.ViewId);
        Assert.True(view.IsMine);
        Assert.Null(view.Client);
        // Counter rises only when the probe is asked to write, so 0 after ten frames means the
        // view was never serialised.
        Assert.Equal(0, truck.GetComponent<StreamProbe>()!.Counter);
        // Even RpcTarget.All, which in a room includes the caller, runs nothing on an offline
        // object.
        view.RPC("Step", RpcTarget.All, 1);
        Assert.Empty(truck.GetComponent<RpcProbe>()!.Calls);
    }

    /// <summary>
    /// The Crate template adds no NetworkView itself, so a view found on the instance has to come
    /// from the client's Instantiate. The id is read from it at once, and a missing view would
    /// throw there.
    /// </summary>
    [Fact]
    public void A_template_without_a_view_gets_one()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);

        var crate = a.Instantiate(TestResources.Crate, Vector3.Zero, Quaternion.Identity);
        var id = crate.GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(id) != null, "the crate's copy");
        Assert.Equal("Crate", b.GetView(id)!.SceneObject.Name);
    }

    [Fact]
    public void Stream_values_arrive_in_order_and_intact()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        var id = a.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(id) != null, "the copy");

        // The probe is fetched once and kept, as its Received list grows while the frames run.
        var copy = On<StreamProbe>(b, id);
        Until(() => copy.Received.Count >= 20, "twenty stream updates");

        Assert.Empty(copy.Mismatches);
        // Pairs each number with its successor and demands a strict rise. Received values 3, 4, 7
        // pass, because a skipped update is allowed; 3, 3 or 4, 3 fail.
        Assert.True(copy.Received.Zip(copy.Received.Skip(1)).All(p => p.First < p.Second),
            "updates out of order: " + string.Join(",", copy.Received));
        // Reading never runs on the owner's copy, writing never on the other's.
        Assert.Empty(On<StreamProbe>(a, id).Received);
        // Counter changes only in the writing branch, so 0 shows that this copy has never written.
        Assert.Equal(0, copy.Counter);
    }

    /// <summary>
    /// Each row gives the target and whether the caller, a player already present and a late joiner
    /// should run the call. Others differs from All only in the caller, and the Buffered variants
    /// add the late joiner.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, true, true, false)]
    [InlineData(RpcTarget.Others, false, true, false)]
    [InlineData(RpcTarget.AllBuffered, true, true, true)]
    [InlineData(RpcTarget.OthersBuffered, false, true, true)]
    public void Remote_calls_reach_the_chosen_players(RpcTarget target, bool caller, bool other, bool lateJoiner)
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        var view = a.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!;
        Until(() => b.GetView(view.ViewId) != null, "the copy");

        // The target method is marked OwnerOnly, so the call has to come from the view's owner,
        // which is the first client here.
        view.RPC("destroyEvent", target, 2001, view.ViewId);
        Until(() => On<RpcProbe>(b, view.ViewId).Calls.Count > 0, "the call on the other device");
        // The third client joins only after the second has run the call. Anything it receives must
        // therefore be a replay of the buffered call and not the live one.
        var (c, _) = InRoom(create: false);
        Until(() => c.GetView(view.ViewId) != null, "the late joiner's copy");
        // What is to arrive is waited for; a few frames more show that nothing else does.
        if (lateJoiner) Until(() => On<RpcProbe>(c, view.ViewId).Calls.Count > 0, "the buffered call on the late joiner");
        if (caller) Until(() => view.GetComponent<RpcProbe>()!.Calls.Count > 0, "the caller's own call");
        Settle();

        var expected = $"destroyEvent 2001 {view.ViewId}";
        // Whole lists are compared, so a call that runs twice fails just like one that is missing.
        string[] once = [expected], never = [];
        Assert.Equal(caller ? once : never, view.GetComponent<RpcProbe>()!.Calls);
        Assert.Equal(other ? once : never, On<RpcProbe>(b, view.ViewId).Calls);
        Assert.Equal(lateJoiner ? once : never, On<RpcProbe>(c, view.ViewId).Calls);
    }

    /// <summary>
    /// Calls from the player who does not own the truck, which shows that an RPC without OwnerOnly
    /// is open to others in the room.
    /// </summary>
    [Fact]
    public void A_call_carries_its_sender_and_only_marked_methods_are_reachable()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        var id = a.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(id) != null, "the copy");

        // The second player calls on the first player's truck.
        b.GetView(id)!.RPC("NotMarked", RpcTarget.Others);
        // Sent after the unmarked call, so its arrival gives the test something to wait for. Only
        // text and vector are passed; the RpcInfo parameter is filled in on the receiving side.
        b.GetView(id)!.RPC("Greet", RpcTarget.Others, "hi", new Vector3(7, 0, 0));
        var probe = On<RpcProbe>(a, id);
        Until(() => probe.Calls.Count > 0, "the call");
        Settle(10);

        // The 7 is the vector's X and the 2 is the sender's actor number. As the only entry, it
        // also shows that NotMarked did not run.
        Assert.Equal(["Greet hi 7 from 2"], probe.Calls);
        // An argument of a type that cannot be sent is rejected in the RPC call itself, on the
        // caller's side.
        Assert.Throws<ArgumentException>(() => b.GetView(id)!.RPC("Greet", RpcTarget.All, new object(), Vector3.Zero));
    }

    /// <summary>
    /// Runs the same departure with the clean-up option on and off. The leaver is the second to
    /// join, hence actor 2 in the awaited event.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leaving_players_objects_go_with_it_when_clean_up_is_on(bool cleanup)
    {
        var options = new RoomOptions { MaxPlayers = 10, CleanupCacheOnLeave = cleanup };
        var (host1, _) = InRoom(create: true, options);
        var (leaver, _) = InRoom(create: false);
        var (watcher, events) = InRoom(create: false);
        var id = leaver.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!.ViewId;
        Until(() => watcher.GetView(id) != null && host1.GetView(id) != null, "the copies");
        // Taken before the departure, because afterwards GetView may return null and the scene
        // object could no longer be checked separately from the view.
        var watcherCopy = watcher.GetView(id)!.SceneObject;

        leaver.LeaveRoom(becomeInactive: true);
        Until(() => events.Has("left 2"), "the leave");
        // The leave report and the removal of objects need not fall in the same frame, so a few
        // more frames run before checking.
        Settle(5);

        Assert.Equal(!cleanup, SceneObject.Exists(watcherCopy));
        Assert.Equal(!cleanup, watcher.GetView(id) != null);
        var (late, _) = InRoom(create: false);
        // With clean-up off, a copy is due and can be waited for. With it on, the frames that
        // follow give a wrongly replayed copy time to show up.
        if (!cleanup) Until(() => late.GetView(id) != null, "the late joiner's copy");
        Settle();
        Assert.Equal(!cleanup, late.GetView(id) != null);
    }

    /// <summary>
    /// Follows a player through both stages: inactive with its objects kept, then removed together
    /// with them. The time to live has to run out within the frame budget of Until.
    /// </summary>
    [Fact]
    public void An_inactive_player_keeps_its_objects_until_its_time_to_live_ends()
    {
        var options = new RoomOptions { MaxPlayers = 10, PlayerTtl = 300 };
        var (watcher, events) = InRoom(create: true, options);
        var (leaver, _) = InRoom(create: false);
        var id = leaver.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!.ViewId;
        Until(() => watcher.GetView(id) != null, "the copy");

        leaver.LeaveRoom(becomeInactive: true);
        Until(() => events.Has("left 2 inactive"), "the player turning inactive");
        // Checked without running another frame, so the object is known to be there when the
        // inactive report arrives.
        Assert.NotNull(watcher.GetView(id));
        Assert.True(watcher.GetPlayer(2)!.IsInactive);

        Until(() => watcher.GetView(id) == null, "the end of the time-to-live");
        Assert.Null(watcher.GetPlayer(2));
        // Turning inactive and being removed for good together give only one leave event. Matching
        // by prefix would also catch a second report worded without "inactive".
        Assert.Single(events.Events, e => e.StartsWith("left 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Destruction on the owner's side must remove the existing copies and also keep the object
    /// from being replayed to later players.
    /// </summary>
    [Fact]
    public void Destroying_the_owners_copy_removes_the_others()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        var truck = a.Instantiate(TestResources.Truck, Start, Facing);
        var id = truck.GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(id) != null, "the copy");
        var copy = b.GetView(id)!.SceneObject;

        SceneObject.Destroy(truck);
        Until(() => !SceneObject.Exists(copy), "the copy's removal");
        var (late, _) = InRoom(create: false);
        // The absence of a copy cannot be waited for, so a fixed run of frames gives a wrong one
        // time to arrive.
        Settle();
        Assert.Null(late.GetView(id));
    }

    /// <summary>
    /// Leaving splits the client's objects by owner. Other players' copies are destroyed, while its
    /// own stay in the scene with the view detached from the client, like an object made offline.
    /// </summary>
    [Fact]
    public void Leaving_removes_the_others_objects_here_and_keeps_the_own_ones_as_local_objects()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        var mine = b.Instantiate(TestResources.Truck, Start, Facing);
        var theirs = a.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!.ViewId;
        Until(() => b.GetView(theirs) != null, "the other player's object");
        var theirCopy = b.GetView(theirs)!.SceneObject;

        b.LeaveRoom(becomeInactive: true);
        // A single frame must be enough, since the cleaning up is local and does not wait for a
        // later event.
        host.Step();

        Assert.False(SceneObject.Exists(theirCopy));
        Assert.True(SceneObject.Exists(mine));
        Assert.Null(mine.GetComponent<NetworkView>()!.Client);
        Assert.Empty(b.Views);
    }

    [Fact]
    public void A_client_builds_only_the_remote_creations_its_check_accepts()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        // One truck per player, and nothing but trucks.
        b.AcceptRemoteCreation = (path, actor) =>
            path.StartsWith("Trucks/", StringComparison.Ordinal) && !b.Views.Any(v => v.OwnerActorNumber == actor);
        // Order matters. The crate fails on its path, the first truck passes because b has no view
        // of actor 1 yet, and the second truck fails because the first is by then listed in
        // b.Views.
        var crate = a.Instantiate(TestResources.Crate, Start, Facing).GetComponent<NetworkView>()!;
        var truck = a.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!;
        var second = a.Instantiate(TestResources.Truck, Start, Facing).GetComponent<NetworkView>()!;
        Until(() => b.GetView(truck.ViewId) != null, "the first truck");
        Settle(20);

        Assert.Null(b.GetView(crate.ViewId));
        Assert.Null(b.GetView(second.ViewId));
        Assert.Single(b.Views);
        // A refusal leaves a warning naming path, player and view id, so the wording of that
        // message is part of what is tested.
        Assert.True(Log.Contains(LogLevel.Warning, $"room client: refused '{TestResources.Crate}' from player 1 (view {crate.ViewId})"));
    }
}
