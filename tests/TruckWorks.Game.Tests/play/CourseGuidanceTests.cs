/*
 * Covers the two on-screen guides of a run: the label that shows checkpoint progress and the arrow
 * that points at the goal. The label tests count frames, since the red flash lasts a number of
 * frames. The arrow tests build a camera with the arrow under it, change the run or the pause
 * state, and step the host. Hiding on pause takes effect on the next frame, but the return may
 * take up to a second, hence the waits of just over one second.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Tests.play;

/// <summary>The progress label and the guidance arrow.</summary>
public class CourseGuidanceTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private static readonly Color32 Red = new(255, 0, 0);

    /// <summary>
    /// The text starts empty and white, so the first "0/4" already counts as a change and turns it
    /// red.
    /// </summary>
    private static UiText progressText()
    {
        var canvas = UiBuilder.Canvas("UI");
        var label = UiBuilder.Rect("Checkpoints Info", canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 40));
        var text = UiBuilder.Text(label, "", 28, Color32.White);
        label.AddComponent<CheckpointsInfoScript>();
        return text;
    }

    [Fact]
    public void each_change_of_the_progress_turns_it_red_for_thirty_frames()
    {
        var game = Runs.start(Runs.level("checkpoints", neededCheckpointsCount: 4));
        var text = progressText();
        host.Step();
        Assert.Equal("0/4", text.Text);
        Assert.Equal(Red, text.Color);
        // The frame that made the change counts as the first, so 1 + 29 frames are red and the
        // 31st is white again.
        host.Step(29);
        Assert.Equal(Red, text.Color);
        host.Step();
        Assert.Equal(Color32.White, text.Color);

        // Seven idle frames move the second change off the thirty-frame beat, so the red time must
        // be counted from the change itself.
        host.Step(7);
        game.enterPositionEvent("checkpoint");
        host.Step();
        Assert.Equal("1/4", text.Text);
        Assert.Equal(Red, text.Color);
        host.Step(29);
        Assert.Equal(Red, text.Color);
        host.Step();
        Assert.Equal(Color32.White, text.Color);
    }

    /// <summary>
    /// The script sits on the parent and the arrow is its first child, so the arrow can be inactive
    /// without switching off the object that has to show it again.
    /// </summary>
    private static (WaypointerScript Pointer, SceneObject Arrow, SceneObject Camera) arrowRig()
    {
        var camera = SceneObject.Create("Main Camera", new Vector3(0, 5, 0), Quaternion.Identity);
        var pointer = Courses.CreateGuidanceArrows(camera.Transform);
        return (pointer.GetComponent<WaypointerScript>()!, pointer.Transform.GetChild(0).SceneObject, camera);
    }

    [Theory]
    [InlineData("checkpoints", true)]
    [InlineData("offroad", false)]
    [InlineData("racing", false)]
    [InlineData("free", false)]
    public void the_arrow_shows_only_in_checkpoint_levels(string gameType, bool shown)
    {
        Runs.start(Runs.level(gameType));
        var (_, arrow, _) = arrowRig();
        host.Step();
        Assert.Equal(shown, arrow.ActiveSelf);
        // A pause and release makes the script decide again, so a level without the arrow must not
        // gain one afterwards.
        TimerUtil.pause();
        host.Step();
        TimerUtil.release();
        host.StepSeconds(1.1);
        Assert.Equal(shown, arrow.ActiveSelf);
    }

    [Fact]
    public void the_arrow_hides_at_once_while_paused_and_returns_within_a_second_after()
    {
        Runs.start(Runs.level("checkpoints"));
        var (_, arrow, _) = arrowRig();
        host.Step();
        Assert.True(arrow.ActiveSelf);

        TimerUtil.pause();
        host.Step();
        Assert.False(arrow.ActiveSelf);
        // A hundred frames are 2 s, longer than the return takes, so the arrow must stay hidden
        // for as long as the pause lasts.
        host.Step(100);
        Assert.False(arrow.ActiveSelf);

        TimerUtil.release();
        host.StepSeconds(1.05);
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void the_arrow_hides_while_the_result_popup_loads_a_scene()
    {
        Runs.start(Runs.level("checkpoints"));
        var (_, arrow, _) = arrowRig();
        host.Step();
        PopupMenuScript.isLoadingNewSceen = true;
        host.StepSeconds(1.05);
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void the_arrow_points_at_the_goal()
    {
        var game = Runs.start(Runs.level("checkpoints"));
        var (pointer, _, _) = arrowRig();
        game.goalPosition = new Vector3(100, 0, -40);
        host.Step();
        var towards = Vector3.Normalize(game.goalPosition - pointer.Transform.Position);
        // A dot product above 0.9999 allows less than one degree of error.
        Assert.True(Vector3.Dot(pointer.Transform.Forward, towards) > 0.9999f);
    }

    [Fact]
    public void switching_camera_keeps_the_arrow_at_the_same_spot_of_the_view()
    {
        Runs.start(Runs.level("checkpoints"));
        var (pointer, _, _) = arrowRig();
        host.Step();
        var local = pointer.Transform.LocalPosition;
        // The second camera is moved and also turned, so keeping the old world position or offset
        // would fail the checks below.
        var second = SceneObject.Create("Cab Camera", new Vector3(7, 3, 9), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        pointer.SwitchCamera(second);
        Assert.Same(second.Transform, pointer.Transform.Parent);
        Assert.Equal(local, pointer.Transform.LocalPosition);
        Assert.Equal(second.Transform.TransformPoint(local), pointer.Transform.Position);
    }
}
