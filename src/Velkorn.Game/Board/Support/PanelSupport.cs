using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The battle's support panel: one button per support ability with the charges owned. It
/// slides in when a wave starts and out when it ends; its animator keys the panel's local x and
/// the panel follows it on the canvas. The charges are read when the panel starts and written
/// after every use; the battle never creates the stored list (the menu does).
/// </summary>
public class PanelSupport : Behaviour
{
    public const string StateShow = "PanelSupportShow";
    public const string StateHide = "PanelSupportHide";
    public const string StateHidden = "PanelSupportHidden";

    /// <summary>How far off the left edge the hidden panel rests, in canvas units.</summary>
    public const float HiddenOffset = -480f;
    public const float SlideSeconds = 0.35f;

    public Animator? Anim;
    public Template? spPlane;
    public Template? spFastRun;
    public Template? spParechute;
    public Text? txtPlane;
    public Text? txtFastRun;
    public Text? txtParechute;
    public List<DataSupport> ListDataSupport = new();
    public List<ButtonSupportMain> ListButtonSupport = new();

    /// <summary>Where the shown panel sits on the canvas.</summary>
    public Vector2 shownPosition;

    // Whether the charges came from the store: only then are they written back.
    private bool _stored;

    public override void Start()
    {
        GetInforSupport();
        LoadInforSupport();
    }

    public void ShowPanelSupport()
    {
        Anim?.Play(StateShow, 0, 0f);
        Follow();
    }

    public void HidePanelSupport()
    {
        Anim?.Play(StateHide, 0, 0f);
        Follow();
    }

    public override void LateUpdate() => Follow();

    /// <summary>The stored charges; a missing list leaves the one in memory as it is.</summary>
    public void GetInforSupport() => _stored |= PlayerData.ReadOnly(KeySave.DataSupport, ListDataSupport);

    public void LoadInforSupport()
    {
        foreach (var button in ListButtonSupport)
            if (Alive(button)) button.SetInforItem(this, GetData(button.typeSP));
    }

    /// <summary>The first record of the kind, or an empty one with no charges.</summary>
    public DataSupport GetData(TypeSupport _type) =>
        ListDataSupport.FirstOrDefault(d => d != null && d.typeSupport == _type) ?? new DataSupport { typeSupport = _type };

    /// <summary>
    /// Writes the charges and reads them back. A battle before the menu's first visit has no
    /// stored list and writes none: an empty one would stand for the list, and the menu would
    /// never make the charges it sells.
    /// </summary>
    public void SaveData()
    {
        if (!_stored) return;
        PlayerData.WriteList(KeySave.DataSupport, ListDataSupport);
        GetInforSupport();
    }

    /// <summary>
    /// Spends one charge of the kind and calls the ability in. Only a wave being fought can use
    /// one, and a record without charges spends nothing, so a count never goes below 0.
    /// </summary>
    public void ChangeNumItemSupport(TypeSupport _type)
    {
        var record = ListDataSupport.FirstOrDefault(d => d != null && d.typeSupport == _type);
        if (record != null && record.numItem > 0 && IsFighting())
        {
            record.numItem -= 1;
            switch (_type)
            {
                case TypeSupport.Parechute: ClickParechute(); break;
                case TypeSupport.FastRun: ClickFastRun(); break;
                case TypeSupport.Plane: ClickPlane(); break;
            }
        }
        SaveData();
        LoadInforSupport();
    }

    private static bool IsFighting() => GameControl.Current is { isFigfht: true };

    public void ClickPlane()
    {
        if (spPlane != null) GameObject.Instantiate(spPlane);
    }

    public void ClickParechute()
    {
        if (spParechute != null) GameObject.Instantiate(spParechute);
    }

    public void ClickFastRun()
    {
        if (spFastRun == null) return;
        var runner = GameObject.Instantiate(spFastRun).GetComponent<FastRuncontrol>();
        var control = GameControl.Current;
        if (runner == null || control == null) return;
        runner.SetInfor(
            control.GetDamageSkill(typeGear.Ball, control.GetLevelGear(typeGear.Ball)),
            control.GetDamageSkill(typeGear.Fire, control.GetLevelGear(typeGear.Fire)));
    }

    // A canvas places its objects by their rects, not by the transform the animator keys.
    private void Follow()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var local = transform.localPosition;
        rect.anchoredPosition = shownPosition + new Vector2(local.X, local.Y);
    }

    /// <summary>The slide states: in from the left, out to the left, and resting out of sight.</summary>
    public static AnimatorController SlideController()
    {
        var controller = new AnimatorController("PanelSupport");
        controller.AddState(new AnimatorStateData(StateHidden, new AnimatorClip(StateHidden, 0f)
            .Add("", AnimatorProperty.PositionX, new AnimatorKey(0f, HiddenOffset))));
        controller.AddState(new AnimatorStateData(StateShow, new AnimatorClip(StateShow, SlideSeconds)
            .Add("", AnimatorProperty.PositionX, new AnimatorKey(0f, HiddenOffset), new AnimatorKey(SlideSeconds, 0f))));
        controller.AddState(new AnimatorStateData(StateHide, new AnimatorClip(StateHide, SlideSeconds)
            .Add("", AnimatorProperty.PositionX, new AnimatorKey(0f, 0f), new AnimatorKey(SlideSeconds, HiddenOffset))));
        return controller;
    }

    /// <summary>
    /// The panel on a screen canvas, anchored to the left edge, out of sight until a wave
    /// starts: a row of the three ability buttons, each with its icon, name and charges.
    /// </summary>
    public static PanelSupport Create(Transform canvasRoot, Vector2 shownPosition)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var go = new GameObject("PanelSupport");
        go.transform.SetParent(canvasRoot, false);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 0.5f);
        rect.pivot = new Vector2(0f, 0.5f);
        rect.sizeDelta = new Vector2(SupportArt.PanelWidth, SupportArt.PanelHeight);
        go.AddComponent(new Image { sprite = SupportArt.Rounded, color = new Color(0.1f, 0.12f, 0.18f, 0.82f), raycastTarget = false });
        var anim = go.AddComponent(new Animator());
        anim.runtimeAnimatorController = SlideController();
        var panel = go.AddComponent(new PanelSupport
        {
            Anim = anim,
            shownPosition = shownPosition,
            spPlane = SupportTemplates.Plane(),
            spFastRun = SupportTemplates.FastRun(),
            spParechute = SupportTemplates.Parechute(),
        });
        TypeSupport[] kinds = [TypeSupport.Plane, TypeSupport.FastRun, TypeSupport.Parechute];
        for (var i = 0; i < kinds.Length; i++)
        {
            var button = ButtonSupportMain.Create(go.transform, kinds[i], i);
            panel.ListButtonSupport.Add(button);
            var caption = button.txtName;
            switch (kinds[i])
            {
                case TypeSupport.Plane: panel.txtPlane = caption; break;
                case TypeSupport.FastRun: panel.txtFastRun = caption; break;
                default: panel.txtParechute = caption; break;
            }
        }
        return panel;
    }
}
