using System.Globalization;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>One slice of the lucky wheel: a gear kind and a number of its skill cards.</summary>
public class RewardItem : Behaviour
{
    public string itemName = "";
    public Image? icon;
    public int amount;
    public typeGear typeGear;
    public Text? txtNumBonues;

    public void SetInfor(typeGear type, int count, Sprite? picture)
    {
        typeGear = type;
        amount = count;
        itemName = type.ToString();
        if (icon != null) icon.sprite = picture;
        if (txtNumBonues != null) txtNumBonues.text = AmountText.Of(count);
    }
}

/// <summary>
/// The lucky wheel: free spins that refill over time (also while the game is closed, from the
/// wall clock), a spin that grants one slice's cards at once and turns the wheel with an ease-out
/// so that the slice stops under the pointer, and a result popup. The spin and its timers run on
/// the engine's real time.
/// </summary>
public class LuckyWheel : Behaviour
{
    public float spinDuration = 4f;
    public int spinRounds = 5;
    public float pointerAngle = 90f;
    public bool indicesClockwise = true;
    public int maxSpins = 10;
    public int startSpins = 5;
    public float spinCooldown = 300f;
    public bool debugLog = true;
    public bool debugDrawGizmos = true;

    public Transform? wheel;
    public Button? spinButton;
    public Text? spinCountText;
    public Text? spinTimerText;
    public GameObject? notify;
    public List<RewardItem> ListRewards = new();
    public GameObject? panelBonues;
    public Image? imBonues;
    public Text? txtNumBonues;
    public Button? btClaimBonues;

    public int currentSpins;
    public bool isSpinning;
    public float index0Angle;
    public float startAngle;
    public float targetAngle;
    public float t0;
    public float lastSpinAddTime;

    private long _shownTimer = long.MinValue;

    public override void Start()
    {
        spinButton?.onClick.AddListener(Spin);
        btClaimBonues?.onClick.AddListener(ClickClaim);
        index0Angle = Wrap360(pointerAngle - (wheel?.localRotation ?? 0f));
        RandomValues();
        currentSpins = Prefs.GetInt(KeySave.KEY_SPINS, startSpins);
        OfflineRefill();
        lastSpinAddTime = Time.realtimeSinceStartup;
        UpdateSpinButtonState();
    }

    public static float Wrap360(float value) => Math.Clamp(value - MathF.Floor(value / 360f) * 360f, 0f, 360f);

    private void OfflineRefill()
    {
        if (LastSpinTime.Read() is not { } last) return;
        var elapsed = (WallClock.UtcNow - last).TotalSeconds;
        if (elapsed < 0)
        {
            // The clock went back: the stamp is restarted now, so the refill counts from here.
            SaveSpinData();
            return;
        }
        var periods = spinCooldown > 0f ? Math.Floor(elapsed / spinCooldown) : 0;
        if (periods <= 0) return;
        currentSpins = (int)Math.Min(maxSpins, Math.Max(currentSpins, 0) + Math.Min(periods, int.MaxValue));
        SaveSpinData();
    }

    /// <summary>Deals new slices: 20 cards over as many distinct kinds as there are slices.</summary>
    public void RandomValues()
    {
        panelBonues?.SetActive(false);
        var menu = MenuControl.Current;
        if (menu == null || ListRewards.Count == 0) return;
        var cards = menu.RandomCardSkill(20, ListRewards.Count);
        for (var i = 0; i < ListRewards.Count && i < cards.Count; i++)
            ListRewards[i].SetInfor(cards[i].type, cards[i].count, menu.GetSpriteSkillGear(cards[i].type));
    }

    /// <summary>The wheel's angle that puts slice <paramref name="index"/> under the pointer, after the extra rounds.</summary>
    public float TargetAngleFor(int index)
    {
        var n = ListRewards.Count;
        var s = indicesClockwise ? -1f : 1f;
        return pointerAngle - (index0Angle + s * index * 360f / n) + spinRounds * 360f;
    }

    public void Spin()
    {
        SoundControl.Instance?.PlayClick();
        if (isSpinning || ListRewards.Count == 0 || wheel == null || currentSpins <= 0) return;
        AddSpin(-1);
        var index = Rng.Range(0, ListRewards.Count);
        var slice = ListRewards[index];
        if (imBonues != null) imBonues.sprite = slice.icon?.sprite;
        if (txtNumBonues != null) txtNumBonues.text = "X" + AmountText.Of(slice.amount);
        MenuControl.Current?.BonuesCardSkill(slice.typeGear, slice.amount);
        if (debugLog) Debug.Log($"LuckyWheel: {slice.itemName} x{slice.amount} (slice {index})");
        startAngle = wheel.localRotation;
        targetAngle = TargetAngleFor(index);
        isSpinning = true;
        if (spinButton != null) spinButton.interactable = false;
        t0 = Time.realtimeSinceStartup;
        MissionsLoginControl.ReportProcess(typeMission.RotateWheel, 1);
    }

    public override void Update()
    {
        var now = Time.realtimeSinceStartup;
        if (isSpinning && wheel != null)
        {
            var u = spinDuration > 0f ? Math.Clamp((now - t0) / spinDuration, 0f, 1f) : 1f;
            var eased = 1f - (1f - u) * (1f - u) * (1f - u);
            wheel.localRotation = startAngle + eased * (targetAngle - startAngle);
            if (u >= 1f)
            {
                wheel.localRotation = targetAngle;
                panelBonues?.SetActive(true);
                Debug.Log("LuckyWheel: Stop");
                isSpinning = false;
                UpdateSpinButtonState();
            }
        }

        if (currentSpins < maxSpins)
        {
            var elapsed = now - lastSpinAddTime;
            if (elapsed >= spinCooldown)
            {
                AddSpin(1);
                lastSpinAddTime = now;
            }
            ShowTimer(Math.Max(0f, spinCooldown - elapsed));
        }
        else if (spinTimerText != null && _shownTimer != -1)
        {
            _shownTimer = -1;
            spinTimerText.text = "Full spins!";
        }
    }

    private void ShowTimer(float remaining)
    {
        if (spinTimerText == null) return;
        var whole = (long)MathF.Floor(remaining);
        if (whole == _shownTimer) return;
        _shownTimer = whole;
        spinTimerText.text = TimerText(remaining);
    }

    public static string TimerText(float remaining) => string.Format(CultureInfo.InvariantCulture,
        "Next spin in: {0:00}:{1:00}", MathF.Floor(remaining / 60f), MathF.Floor(remaining % 60f));

    /// <summary>Changes the spins within 0 … <see cref="maxSpins"/> and saves them.</summary>
    public void AddSpin(int amount)
    {
        currentSpins = (int)Math.Clamp((long)currentSpins + amount, 0L, Math.Max(0, maxSpins));
        SaveSpinData();
        UpdateSpinButtonState();
    }

    public void UpdateSpinButtonState()
    {
        if (spinButton != null) spinButton.interactable = currentSpins > 0 && !isSpinning;
        if (spinCountText != null) spinCountText.text = AmountText.Of(currentSpins);
        notify?.SetActive(currentSpins > 0);
    }

    public void SaveSpinData()
    {
        Prefs.SetInt(KeySave.KEY_SPINS, currentSpins);
        LastSpinTime.Write(WallClock.UtcNow);
    }

    /// <summary>Closes the popup and deals new slices; the cards were granted with the spin.</summary>
    public void ClickClaim()
    {
        RandomValues();
        panelBonues?.SetActive(false);
        SoundControl.Instance?.PlayClick();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SaveSpinData();
    }

    public override void OnApplicationQuit() => SaveSpinData();
}
