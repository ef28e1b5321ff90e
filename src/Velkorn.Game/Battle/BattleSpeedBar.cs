using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The HUD's speed buttons, 1×, 2× and 4×; the chosen one is lit.</summary>
public class BattleSpeedBar : Behaviour
{
    public static readonly Color Lit = UiKit.Brass;
    public static readonly Color Unlit = new(0.32f, 0.34f, 0.4f, 1f);

    public GameControl? control;
    /// <summary>One button per speed, in the order of <see cref="GameControl.Speeds"/>.</summary>
    public List<Button> buttons = new();

    public static string Caption(int speed) => speed.ToString(CultureInfo.InvariantCulture) + "×";

    /// <summary>The button that picks the speed after the chosen one (the speed key presses it).</summary>
    public Button? NextButton()
    {
        if (control == null) return null;
        var i = Array.IndexOf(GameControl.Speeds, control.NextBattleSpeed());
        return i >= 0 && i < buttons.Count ? buttons[i] : null;
    }

    public override void LateUpdate()
    {
        if (control == null) return;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].targetGraphic is { } g)
                g.color = GameControl.Speeds[i] == control.battleSpeed ? Lit : Unlit;
        }
    }

    /// <summary>The row of speed buttons at the top right, left of the pause button.</summary>
    public static BattleSpeedBar Create(Transform ui, GameControl control, Vector2 rightEdge)
    {
        var row = UiKit.Rect(ui, "PnSpeed", new Vector2(1f, 1f), rightEdge, new Vector2(GameControl.Speeds.Length * 92f, 84f));
        var bar = row.gameObject.AddComponent(new BattleSpeedBar { control = control });
        for (var i = 0; i < GameControl.Speeds.Length; i++)
        {
            var speed = GameControl.Speeds[i];
            var button = UiKit.Button(row.transform, "BtSpeed" + speed, Caption(speed), new Vector2(0f, 0.5f), new Vector2(i * 92f, 0f), new Vector2(84f, 84f),
                () => control.SetBattleSpeed(speed), speed == 1 ? Lit : Unlit);
            RectTransform.Of(button.gameObject).pivot = new Vector2(0f, 0.5f);
            bar.buttons.Add(button);
        }
        return bar;
    }
}
