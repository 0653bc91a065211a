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
        var gas = Input.GetKey(Key.UpArrow) || Input.GetKey(Key.W);
        var brake = Input.GetKey(Key.DownArrow) || Input.GetKey(Key.S) || Input.GetKey(Key.Space);
        if (gas != gasHeld || brake != brakeHeld)
        {
            if (gas) input.Throttle();
            else if (brake) input.Brake();
            else input.Throttle_Brake_Ralease();
            gasHeld = gas;
            brakeHeld = brake;
        }

        var left = Input.GetKey(Key.LeftArrow) || Input.GetKey(Key.A);
        var right = Input.GetKey(Key.RightArrow) || Input.GetKey(Key.D);
        var steer = left == right ? 0 : left ? -1 : 1;
        if (steer != steerHeld)
        {
            if (steer == 0) input.SteerRelease();
            else input.Steer(steer < 0);
            steerHeld = steer;
        }
        if (input.controllType == 2)
            Input.Tilt.Target = Input.GetKey(Key.Q) ? -1f : Input.GetKey(Key.E) ? 1f : steer;

        if (Input.GetKeyDown(Key.C)) input.ChangeCamera();
        // Esc pauses like P: it never closes the window from a drive.
        if (pause != null && (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Escape)))
        {
            if (pause.PauseMenu is { ActiveSelf: true }) pause.Resume();
            // The drive has ended: its end screen stays the one on show.
            else if (SceneObject.Find("FinishMenu") == null && SceneObject.Find("OutOfFuelMenu") == null) pause.SetPause();
        }
    }
}
