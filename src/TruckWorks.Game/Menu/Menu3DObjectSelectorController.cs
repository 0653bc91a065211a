/*
 * Start collects the slides, settles on a valid selection and shows it. After that, button names
 * arrive through notifyClickOnButton and lead to next or prev, which hide the current slide and
 * show its neighbour, wrapping at both ends. The shared state changes in show: it moves
 * current3DObjectIndex, refreshes labels and buttons, and passes the truck to Registry and Levels,
 * so the selection follows what is on display. The slide list must be filled before show or hide
 * runs, since both index it directly.
 */
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Menu;

/// <summary>
/// The truck carousel: one slide per truck in catalogue order, stepping with "Next" and
/// "Prev", showing the brand and whether the truck is unlocked. Browsing selects the truck.
/// </summary>
public class Menu3DObjectSelectorController : UIElement
{
    public List<SceneObject> slideGameObjects = new();
    public Dictionary<string, SceneObject> brandGameObjcets = new(StringComparer.Ordinal);
    public TextMesh? title;
    public TextMesh? lockText;
    public TextMesh[] brandTitle = [];
    public SceneObject? nextButton;
    public SceneObject? onlineButton;
    public SceneObject? lockedImage;
    public RotateScript? brandCircleController;
    public float allowClickTime = 0.3f;
    /// <summary>
    /// False from an accepted click until allowClick runs allowClickTime later; clicks in between
    /// are dropped, not queued.
    /// </summary>
    public bool clickAllowed = true;
    public int current3DObjectIndex;

    private const float BrandCircleBoost = 1.5f;

    protected override void Start()
    {
        setupSlides();
        setupBrands();
        if (slideGameObjects.Count == 0)
        {
            Log.Error("the truck carousel has no slides");
            return;
        }
        // With neither a selection nor a saved truck, the first slide is selected before the name
        // is read below.
        if (Registry.getSelectedOrSavedVehicle().Length == 0) Registry.setSelectedVehicle(slideGameObjects[0].Name);

        var selected = Registry.getSelectedVehicle();
        var index = slideGameObjects.FindIndex(s => s.Name == selected);
        if (index < 0)
        {
            // A name from another catalogue: start on the first truck rather than on nothing.
            Log.Warning("selected truck '" + selected + "' is not in the catalogue; selecting " + slideGameObjects[0].Name);
            index = 0;
        }
        show(index);
        Levels.instance.setGroup(Registry.getSelectedVehicle());
    }

    /// <summary>Collects the slides under the carousel and orders them as the catalogue.</summary>
    public void setupSlides()
    {
        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Switched-off slides are collected too; of two slides with the same name the first one
        // found is kept.
        foreach (var slide in SceneObject.GetComponentsInChildren<MenuSlideEffect>(includeInactive: true))
            byName.TryAdd(slide.SceneObject.Name, slide.SceneObject);
        slideGameObjects.Clear();
        // Catalogue names without a slide are skipped, so an index is a position in this list and
        // not in the catalogue.
        foreach (var name in Vehicles.instance.getVehicleNames())
            if (byName.TryGetValue(name, out var slide)) slideGameObjects.Add(slide);
    }

    public void setupBrands() { }

    public void setBrandActive(string name, bool state)
    {
        if (brandGameObjcets.TryGetValue(name, out var brand)) brand.SetActive(state);
    }

    public override void notifyClickOnButton(string buttonName)
    {
        if (!clickAllowed) return;
        // The wait starts before the name is looked at, so an unknown button name also blocks
        // clicks for a moment.
        clickAllowed = false;
        Invoke(allowClick, allowClickTime);
        switch (buttonName)
        {
            case "Next": next(); break;
            case "Prev": prev(); break;
        }
    }

    public void allowClick() => clickAllowed = true;

    public void next()
    {
        playChange();
        if (brandCircleController != null)
        {
            // Next makes both steps positive and prev makes both negative. The current step also
            // grows by half from its present size: 2 becomes 3 here, and -3 in prev.
            brandCircleController.currentRotationStep = MathF.Abs(brandCircleController.currentRotationStep) * BrandCircleBoost;
            brandCircleController.rotationStep = MathF.Abs(brandCircleController.rotationStep);
        }
        // Hide comes first: show overwrites the index, and when both trucks share a brand, a later
        // hide would switch off the brand object just switched on.
        hide(current3DObjectIndex);
        show(current3DObjectIndex + 1 < slideGameObjects.Count ? current3DObjectIndex + 1 : 0);
    }

    public void prev()
    {
        playChange();
        if (brandCircleController != null)
        {
            brandCircleController.currentRotationStep = MathF.Abs(brandCircleController.currentRotationStep) * -BrandCircleBoost;
            brandCircleController.rotationStep = -MathF.Abs(brandCircleController.rotationStep);
        }
        hide(current3DObjectIndex);
        // With five slides, index 0 steps back to 4.
        show(current3DObjectIndex > 0 ? current3DObjectIndex - 1 : slideGameObjects.Count - 1);
    }

    public void show(int i)
    {
        var slide = slideGameObjects[i];
        slide.GetComponent<MenuSlideEffect>()?.show();
        current3DObjectIndex = i;

        var vehicle = Vehicles.instance.getByName(slide.Name);
        var brand = vehicle?.brand ?? "";
        foreach (var label in brandTitle) label.Text = brand;
        setBrandActive(brand, true);

        var threshold = vehicle?.minStarsToUnlock ?? 0;
        // Reaching the threshold exactly is enough: 20 stars open a truck that needs 20.
        var unlocked = PlayerModel.instance.getTotalStars() >= threshold || GameSettings.unlockAll;
        lockedImage?.SetActive(!unlocked);
        nextButton?.SetActive(unlocked);
        onlineButton?.SetActive(unlocked);
        if (title != null) title.Text = unlocked ? slide.Name : "";
        if (lockText != null) lockText.Text = unlocked ? "" : "Points needed: " + threshold.ToString(CultureInfo.InvariantCulture);

        // A locked truck is selected too; only its buttons are hidden.
        Registry.setSelectedVehicle(slide.Name);
        // The level group moves with the selection, so a lookup by level index, such as the
        // free-mode slot, finds this truck's levels.
        Levels.instance.setGroup(slide.Name);
    }

    public void hide(int i)
    {
        var slide = slideGameObjects[i];
        var effect = slide.GetComponent<MenuSlideEffect>();
        if (effect != null) effect.command = "hide";
        setBrandActive(Vehicles.instance.getByName(slide.Name)?.brand ?? "", false);
    }

    private static void playChange()
    {
        var effects = SoundEffects.instance;
        effects?.playSound(effects.carChangeSound);
    }
}
