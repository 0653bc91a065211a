using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Services;

/// <summary>
/// Scene half of the service bridge: the first instance survives scene loads and creates the
/// ad bridge; copies brought by reloading the menu remove themselves.
/// </summary>
public partial class NativeController : Behaviour
{
    /// <summary>True until the first instance has started.</summary>
    public static bool firstObject = true;

    public static AdsUtil? adsUtil;

    protected override void Awake()
    {
        if (!firstObject)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        adsUtil ??= new AdsUtil();
    }

    protected override void Start() => firstObject = false;

    /// <summary>Asks the ad bridge for an interstitial.</summary>
    public static void loadAndShowInterstitial()
    {
        if (adsUtil == null)
        {
            Log.Warning("interstitial requested before the service bridge exists");
            return;
        }
        adsUtil.loadAndShowInterstitial();
    }

    internal static void ResetStatics()
    {
        firstObject = true;
        adsUtil = null;
    }
}
