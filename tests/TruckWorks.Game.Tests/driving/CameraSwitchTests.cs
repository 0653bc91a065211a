/*
 * Exercises CameraSwitch on a small scene with one main camera and a truck that may carry cameras
 * of its own. The constructor makes the main camera first, truckWith then builds the truck and
 * runs one host step, and the tests switch cameras and look at which objects are active. Slot 0 of
 * the camera array belongs to the main camera, and the truck's cameras follow it.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Driving;

namespace TruckWorks.Game.Tests.driving;

public class CameraSwitchTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly SceneObject main;

    public CameraSwitchTests()
    {
        main = new SceneObject("Main Camera");
        main.AddComponent<Camera>();
    }

    private CameraSwitch truckWith(params string[] cameraNames)
    {
        var truck = new SceneObject("Truck");
        // One slot more than there are names: slot 0 stays null for the switch to fill with the
        // main camera. "Cab" and "High" land in slots 1 and 2.
        var cameras = new SceneObject?[cameraNames.Length + 1];
        for (var i = 0; i < cameraNames.Length; i++)
        {
            var cam = new SceneObject(cameraNames[i]);
            cam.Transform.SetParent(truck.Transform, false);
            cam.AddComponent<Camera>();
            // Truck cameras begin switched off, so that the main camera is the one active at the
            // start.
            cam.SetActive(false);
            cameras[i + 1] = cam;
        }
        // The array is handed over in the configure callback, before the host step in which the
        // switch takes up the main camera.
        var s = truck.AddComponent<CameraSwitch>(c => c.cameras = cameras);
        host.Step();
        return s;
    }

    private static string[] active(CameraSwitch s) =>
        s.cameras.Where(c => c != null && c.ActiveSelf).Select(c => c!.Name).ToArray();

    [Fact]
    public void the_scene_main_camera_is_the_first_and_current_camera()
    {
        var s = truckWith("Cab", "High");
        Assert.Same(main, s.mainCamera);
        Assert.Same(main, s.cameras[0]);
        Assert.Equal(0, s.currentCamera);
        Assert.Same(main, s.getCurrentCameraGameObject());
    }

    [Fact]
    public void next_camera_goes_round_the_cameras_and_back_to_the_main_camera()
    {
        var s = truckWith("Cab", "High");

        s.NextCamera();
        Assert.Equal(["Cab"], active(s));
        Assert.Equal("Cab", s.getCurrentCameraGameObject()!.Name);
        Assert.Same(s.cameras[1]!.GetComponent<Camera>(), Camera.Main);

        s.NextCamera();
        Assert.Equal(["High"], active(s));

        s.NextCamera();
        Assert.Equal(0, s.currentCamera);
        Assert.Equal(["Main Camera"], active(s));
        Assert.Same(main, s.getCurrentCameraGameObject());
    }

    [Fact]
    public void selecting_a_camera_past_the_end_switches_every_camera_off()
    {
        var s = truckWith("Cab");
        // With one truck camera the valid positions are 0 and 1, so 2 matches nothing and even the
        // main camera goes off.
        s.SelectCamera(2);
        Assert.Empty(active(s));
    }

    [Fact]
    public void a_truck_without_cameras_of_its_own_stays_on_the_main_camera()
    {
        var truck = new SceneObject("Truck");
        var s = truck.AddComponent<CameraSwitch>();
        host.Step();
        s.NextCamera();
        s.NextCamera();
        Assert.Equal(0, s.currentCamera);
        Assert.True(main.ActiveSelf);
    }
}
