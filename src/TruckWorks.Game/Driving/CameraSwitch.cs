using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving;

/// <summary>
/// Cycles through the truck's cameras, one active at a time. The first is always the scene's
/// "Main Camera" (the follow camera); the others ride on the truck.
/// </summary>
public class CameraSwitch : Behaviour
{
    public SceneObject? mainCamera;
    public SceneObject?[] cameras = [];
    public int currentCamera;

    private const string MainCameraName = "Main Camera";

    protected override void Start()
    {
        mainCamera = SceneObject.Find(MainCameraName);
        if (cameras.Length == 0) cameras = new SceneObject?[1];
        cameras[0] = mainCamera;
    }

    public void NextCamera()
    {
        currentCamera = currentCamera >= cameras.Length - 1 ? 0 : currentCamera + 1;
        SelectCamera(currentCamera);
    }

    public void SelectCamera(int index)
    {
        foreach (var camera in cameras) camera?.SetActive(false);
        if (index < cameras.Length) cameras[index]?.SetActive(true);
    }

    public SceneObject? getCurrentCameraGameObject() => cameras[currentCamera];
}
