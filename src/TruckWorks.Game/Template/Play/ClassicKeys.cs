using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// The keyboard of the classic drive: arrows or WASD press the adapter's buttons (down to brake and
/// back up), C changes the camera, P pauses and resumes, and in tilt mode Q and E lean the device.
/// </summary>
public class ClassicKeys : Behaviour
{
    public TruckInput? input;
    public Pause? pause;

    private bool gasHeld;
    private bool brakeHeld;
    private int steerHeld;

    protected override void Update()
    {
        if (input == null) return;
        var gas = InputState.GetKey(Key.UpArrow) || InputState.GetKey(Key.W);
        var brake = InputState.GetKey(Key.DownArrow) || InputState.GetKey(Key.S) || InputState.GetKey(Key.Space);
        if (gas != gasHeld || brake != brakeHeld)
        {
            if (gas) input.Throttle();
            else if (brake) input.Brake();
            else input.Throttle_Brake_Ralease();
            gasHeld = gas;
            brakeHeld = brake;
        }

        var left = InputState.GetKey(Key.LeftArrow) || InputState.GetKey(Key.A);
        var right = InputState.GetKey(Key.RightArrow) || InputState.GetKey(Key.D);
        var steer = left == right ? 0 : left ? -1 : 1;
        if (steer != steerHeld)
        {
            if (steer == 0) input.SteerRelease();
            else input.Steer(steer < 0);
            steerHeld = steer;
        }
        if (input.controllType == 2)
            InputState.Tilt.Target = InputState.GetKey(Key.Q) ? -1f : InputState.GetKey(Key.E) ? 1f : steer;

        if (InputState.GetKeyDown(Key.C)) input.ChangeCamera();
        // Esc pauses like P: it never closes the window from a drive.
        if (pause != null && (InputState.GetKeyDown(Key.P) || InputState.GetKeyDown(Key.Escape)))
        {
            if (pause.PauseMenu is { ActiveSelf: true }) pause.Resume();
            // The drive has ended: its end screen stays the one on show.
            else if (SceneObject.Find("FinishMenu") == null && SceneObject.Find("OutOfFuelMenu") == null) pause.SetPause();
        }
    }
}
