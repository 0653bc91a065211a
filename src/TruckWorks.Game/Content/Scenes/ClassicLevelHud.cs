/*
 * Builds the whole on-screen interface of a classic drive and connects it to the objects that run
 * it. `Build` creates the canvas with its `Pause` component first, since buttons throughout refer
 * to it, then the HUD with readouts, speedometers and controls, and last the pause, finish and
 * out-of-fuel popups. Readouts are written into fields of the `ItemManager`, controls call the
 * `TruckInput` and are partly stored in it, and the popups' buttons call `Pause`. The popups are
 * hidden at the end, and the caller gets back the canvas and the finish popup.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Template.Play;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Template.Menus;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// The interface of a classic drive: coins, fuel gauge, clock, four speedometer designs, the arrow
/// and steering-wheel control sets with pedals, camera, guide and level buttons, and the pause,
/// finish and out-of-fuel screens.
/// </summary>
internal static class ClassicLevelHud
{
    public sealed class Parts
    {
        public required SceneObject Canvas;
        /// <summary>
        /// Handed out because nothing in this class opens it: it is returned hidden, and the
        /// `ItemManager` receives only its two time labels.
        /// </summary>
        public required SceneObject FinishMenu;
    }

    /// <summary>
    /// Fills fields of `manager` and `input` as a side effect, so both must exist already, and a
    /// second call would point them at the new canvas. `helperArrow` is only passed on to `input`.
    /// </summary>
    public static Parts Build(ItemManager manager, TruckInput input, SceneObject helperArrow)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        // Sits on the canvas and not on the pause popup, because the popup is hidden at the end
        // while the pause button in the HUD and the buttons of the other popups still need the
        // component.
        var pause = canvas.AddComponent<Pause>();
        var hud = UiBuilder.Panel("HUD", canvas);

        // Coins, fuel and clock; the captions on a plate, readable over sky and grass.
        Box("Status Plate", hud, TopLeft, new Vector2(130, 97), new Vector2(236, 170), HudStyle.Plate, Rounded);
        manager.ScoreText = ClassicUi.Plate("Coins", hud, TopLeft, new Vector2(130, 45), new Vector2(220, 54), "");
        Label("Coins Caption", hud, TopLeft, new Vector2(130, 86), new Vector2(220, 26), "COINS", 18, SubText);
        var fuelBar = Box("Fuel", hud, TopLeft, new Vector2(130, 130), new Vector2(220, 26), new Color32(44, 50, 66), Rounded);
        var fill = Fill("Fill", fuelBar, new Color32(240, 150, 30), Rounded);
        manager.FuelSlider = fuelBar.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            // With a full tank as the maximum, the slider's value is an amount of fuel in the
            // tank's own units, not a fraction from 0 to 1.
            s.MaxValue = ItemTrigger.FullTank;
            s.Fill = fill.GetComponent<UiImage>();
        });
        manager.FuelText = Label("Fuel Text", fuelBar, Center, Vector2.Zero, new Vector2(220, 26), "", 20, HudStyle.Text);
        Label("Fuel Caption", hud, TopLeft, new Vector2(130, 158), new Vector2(220, 26), "FUEL", 18, SubText);
        manager.timerText = ClassicUi.Plate("Timer", hud, TopCenter, new Vector2(0, 45), new Vector2(180, 54), "00:00", 32);

        // Buttons on the right.
        ClassicUi.Button("Pause", hud, TopRight, new Vector2(-60, 45), new Vector2(80, 60), "II", ClassicUi.Grey, pause.SetPause, 30);
        ClassicUi.Button("Camera", hud, TopRight, new Vector2(-60, 120), new Vector2(80, 60), "Cam", ClassicUi.Grey, input.ChangeCamera, 22);
        ClassicUi.Button("Guide", hud, TopRight, new Vector2(-60, 195), new Vector2(80, 60), "Arrow", ClassicUi.Grey, input.ToggleHelper, 20);
        ClassicUi.Button("Level Tilt", hud, TopRight, new Vector2(-60, 270), new Vector2(80, 60), "Tilt 0", ClassicUi.Grey, input.ResetAxes, 20);
        Box("Nitro Hint Plate", hud, BottomCenter, new Vector2(0, -22), new Vector2(110, 26), HudStyle.Plate, Rounded);
        Label("Nitro Hint", hud, BottomCenter, new Vector2(0, -22), new Vector2(400, 26), "N  nitro", 18, SubText);

        // Speedometers: one design shows, by the selected truck.
        var speedometers = new SceneObject[4];
        // `faces` and `needles` are read with the same index as the speedometers, so each needs
        // four entries; a new design needs a colour in both, a larger array and a higher loop
        // limit.
        Color32[] faces = [new(20, 24, 34, 210), new(36, 20, 20, 210), new(18, 34, 28, 210), new(14, 18, 26, 200)];
        Color32[] needles = [Accent, new(240, 80, 60), new(90, 220, 140), new(120, 190, 255)];
        for (var i = 0; i < 4; i++)
        {
            // Even indexes give the round design, 170 by 170, and odd ones the wide design, 230 by
            // 90. The index also fixes the object's name, so index 0 is "Speedometer 1".
            var round = i % 2 == 0;
            var size = round ? new Vector2(170, 170) : new Vector2(230, 90);
            // Half the height plus 40 keeps each design's lower edge 40 above the bottom of the
            // screen: the round one is centred at -125 and the wide one at -85. The nitro hint
            // plate reaches up to 35, so it stays clear below them.
            var o = Box("Speedometer " + (i + 1), hud, BottomCenter, new Vector2(0, -size.Y / 2 - 40), size, faces[i], round ? HudStyle.Circle : Rounded);
            var text = Label("Speed", o, Center, new Vector2(0, round ? -10 : -8), new Vector2(200, 60), "0", round ? 54 : 46, needles[i]);
            var unit = Label("Unit", o, Center, new Vector2(0, round ? 38 : 28), new Vector2(200, 26), "KM/H", 18, SubText);
            var bar = Box("Bar", o, BottomCenter, new Vector2(0, round ? -28 : -10), new Vector2(round ? 100 : 200, 6), new Color32(60, 64, 80));
            var barFill = Fill("Fill", bar, needles[i]);
            var slider = bar.AddComponent<Slider>(s =>
            {
                s.Interactable = false;
                s.Fill = barFill.GetComponent<UiImage>();
            });
            // Every design carries its own readout with its own text, unit and bar, so whichever
            // one is shown works without rewiring.
            o.AddComponent<ClassicSpeedReadout>(r =>
            {
                r.text = text;
                r.unit = unit;
                r.bar = slider;
            });
            // All four are built and left hidden. The script that gets them sits on the HUD
            // object, outside the speedometers, so hiding them does not switch it off.
            o.SetActive(false);
            speedometers[i] = o;
        }
        hud.AddComponent<OLDSpeedometerScript>(s =>
        {
            s.speedometer1 = speedometers[0];
            s.speedometer2 = speedometers[1];
            s.speedometer3 = speedometers[2];
            s.speedometer4 = speedometers[3];
        });

        // Steering sets and pedals.
        var arrows = UiBuilder.Panel("Arrow Controls", hud);
        // `Steer` takes true for left and false for right, and both arrows end in the same release
        // call.
        ClassicUi.Hold("Left", arrows, BottomLeft, new Vector2(90, -90), new Vector2(120, 120), "<", ClassicUi.Grey, () => input.Steer(true), input.SteerRelease);
        ClassicUi.Hold("Right", arrows, BottomLeft, new Vector2(230, -90), new Vector2(120, 120), ">", ClassicUi.Grey, () => input.Steer(false), input.SteerRelease);
        var wheelSet = UiBuilder.Panel("Steering Wheel Controls", hud);
        // The touch area is 240 across and the disc drawn in it 200, so a finger may land up to 20
        // outside the rim and still take the wheel. The disc is no touch target, which leaves the
        // touches to the area where the `SteeringWheel` component sits.
        var wheelArea = Box("Steering Wheel", wheelSet, BottomLeft, new Vector2(170, -150), new Vector2(240, 240), new Color32(30, 34, 44, 170), HudStyle.Circle, touchable: true);
        var wheel = Rect("Wheel", wheelArea, Center, Vector2.Zero, new Vector2(200, 200));
        UiBuilder.Image(wheel, new Color32(200, 204, 214, 200), HudStyle.Circle).RaycastTarget = false;
        // Hub, spoke and top mark are children of `wheel`, the object whose transform the steering
        // component gets, so they belong to the turning part and not to the fixed touch area.
        Box("Hub", wheel, Center, Vector2.Zero, new Vector2(150, 150), new Color32(30, 34, 44, 230), HudStyle.Circle);
        Box("Spoke", wheel, Center, Vector2.Zero, new Vector2(180, 18), new Color32(200, 204, 214, 220));
        Box("Top", wheel, TopCenter, new Vector2(0, 12), new Vector2(16, 24), Accent);
        input.SW = wheelArea.AddComponent<SteeringWheel>(w =>
        {
            w.wheel = wheel.Transform;
            w.maxAngle = 180f;
        });
        var pedals = UiBuilder.Panel("Pedals", hud);
        // Gas and brake have separate press actions but share one release action, so the release
        // does not tell the input which pedal was let go.
        ClassicUi.Hold("Gas", pedals, BottomRight, new Vector2(-90, -100), new Vector2(120, 150), "GAS", Gas, input.Throttle, input.Throttle_Brake_Ralease);
        ClassicUi.Hold("Brake", pedals, BottomRight, new Vector2(-230, -80), new Vector2(120, 110), "BRAKE", Brake, input.Brake, input.Throttle_Brake_Ralease);
        // Both steering sets are built and neither is hidden here; the input gets references to
        // the two panels. The pedals have a panel of their own, so switching a steering set leaves
        // them alone.
        input.arrowControlls = arrows;
        input.steeringWheelControll = wheelSet;
        input.helperArrow = helperArrow;

        // Pause.
        var (pauseMenu, pauseCard) = ClassicUi.Popup("PauseMenu", canvas, new Vector2(520, 380));
        Label("Title", pauseCard, TopCenter, new Vector2(0, 45), new Vector2(480, 50), "Paused", 40, Accent);
        // Left empty for `Pause`, which gets this label and the popup itself; the other two popups
        // are not given to it.
        pause.ScoreText = Label("Score", pauseCard, TopCenter, new Vector2(0, 105), new Vector2(480, 40), "", 30, HudStyle.Text);
        pause.PauseMenu = pauseMenu;
        ClassicUi.Button("Resume", pauseCard, Center, new Vector2(0, 30), new Vector2(300, 60), "Resume", ClassicUi.Green, pause.Resume);
        endButtons(pauseCard, pause);

        // The finish.
        var (finishMenu, finishCard) = ClassicUi.Popup("FinishMenu", canvas, new Vector2(560, 400));
        Label("Title", finishCard, TopCenter, new Vector2(0, 45), new Vector2(500, 50), "Finish!", 44, Accent);
        Label("Time Caption", finishCard, TopCenter, new Vector2(-120, 110), new Vector2(220, 30), "Your time", 22, SubText);
        Label("Best Caption", finishCard, TopCenter, new Vector2(120, 110), new Vector2(220, 30), "Best time", 22, SubText);
        // The time labels go to the manager, but the finish popup does not: it leaves through
        // `Parts.FinishMenu`.
        manager.currentTime = Label("Current Time", finishCard, TopCenter, new Vector2(-120, 150), new Vector2(220, 50), "", 40, HudStyle.Text);
        manager.bestTime = Label("Best Time", finishCard, TopCenter, new Vector2(120, 150), new Vector2(220, 50), "", 40, HudStyle.Text);
        endButtons(finishCard, pause);

        // Out of fuel.
        var (fuelOut, fuelCard) = ClassicUi.Popup("OutOfFuelMenu", canvas, new Vector2(520, 360));
        Label("Title", fuelCard, TopCenter, new Vector2(0, 45), new Vector2(480, 50), "Out of fuel", 40, Brake);
        Label("Score Caption", fuelCard, TopCenter, new Vector2(0, 100), new Vector2(480, 30), "Coins", 22, SubText);
        // `FinishMenuText` is the coin count on the out-of-fuel card, not a text of the finish
        // popup.
        manager.FinishMenuText = Label("Score", fuelCard, TopCenter, new Vector2(0, 140), new Vector2(480, 50), "", 40, HudStyle.Text);
        // Mind the name: the manager's `finishMenu` is the out-of-fuel popup. Assigning the real
        // finish popup here would bring up the wrong screen wherever the manager shows this field.
        manager.finishMenu = fuelOut;
        endButtons(fuelCard, pause);

        // Hidden last, when every label and button is in place; the references handed out above
        // stay valid while the popups are inactive.
        foreach (var hidden in new[] { pauseMenu, finishMenu, fuelOut }) hidden.SetActive(false);
        canvas.AddComponent<PanelKeys>(k => k.panels = [fuelOut, finishMenu, pauseMenu]);
        return new Parts { Canvas = canvas, FinishMenu = finishMenu };
    }

    /// <summary>
    /// Adds the Retry and Menu pair shared by all three popups. Placed from the card's bottom edge,
    /// it fits cards of different heights, and 190 wide buttons at -110 and 110 leave a gap of 30.
    /// </summary>
    private static void endButtons(SceneObject card, Pause pause)
    {
        ClassicUi.Button("Retry", card, BottomCenter, new Vector2(-110, -55), new Vector2(190, 60), "Retry", ClassicUi.Blue, pause.Retry);
        ClassicUi.Button("Menu", card, BottomCenter, new Vector2(110, -55), new Vector2(190, 60), "Menu", ClassicUi.Grey,
            () => pause.Exit(ClassicMenuScene.Name));
    }
}
