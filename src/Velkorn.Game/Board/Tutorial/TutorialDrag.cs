using System.Collections;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The tutorial's pointing hand, on a screen canvas of its own above the battle's UI. It either
/// pulses over a control to press, or shows a drag again and again: rest and pulse at the start,
/// glide to the end, rest and pulse there. Its ends may be screen controls or things in the world.
/// It shows only while what it points at is in sight: a control hidden or covered (by the pause
/// or an end panel), or a cell under a panel, hides it until it is back.
/// </summary>
public class TutorialDrag : Behaviour
{
    /// <summary>Ends closer than this make the gesture a press, shown once from its end.</summary>
    public const float SamePlace = 0.2f;

    public GameObject? startPos;
    public GameObject? endPos;
    public GameObject? hand;
    public float moveDuration = 1f;
    public float delayTime = 1f;
    public float pulseScale = 1.2f;
    public float pulseSpeed = 2f;
    public Coroutine? dragRoutine;
    public Coroutine? pulseRoutine;
    public Coroutine? delayRoutine;
    public bool isDone;
    /// <summary>Fades the whole hand out while its target is out of sight; its routines run on.</summary>
    public CanvasGroup? group;

    // The control the hand presses; null while it shows a drag between startPos and endPos.
    private GameObject? _pressAt;

    public override void OnEnable() => StartDrag();

    public override void OnDisable()
    {
        StopAllCoroutines();
        dragRoutine = pulseRoutine = delayRoutine = null;
        hand?.SetActive(false);
    }

    /// <summary>After the delay, pulses over the control to press.</summary>
    public void SetInforClick(GameObject? obj, float timeDelay)
    {
        if (!gameObject.activeInHierarchy) return;
        _pressAt = obj;
        StopCoroutine(delayRoutine);
        delayRoutine = StartCoroutine(DelayShowClick(obj, timeDelay));
    }

    /// <summary>After the delay, shows the drag from one thing to the other.</summary>
    public void SetInforDrag(GameObject? obj, GameObject? other, float timeDelay)
    {
        startPos = obj;
        endPos = other;
        _pressAt = null;
        if (!gameObject.activeInHierarchy) return;
        StopCoroutine(delayRoutine);
        delayRoutine = StartCoroutine(DelayShowDrag(timeDelay));
    }

    public void StartDrag()
    {
        if (startPos == null || endPos == null || !gameObject.activeInHierarchy) return;
        StopCoroutine(dragRoutine);
        dragRoutine = StartCoroutine(DragLoop());
    }

    public void StartPulse()
    {
        StopCoroutine(pulseRoutine);
        pulseRoutine = StartCoroutine(PulseEffect());
    }

    public void StopPulse()
    {
        StopCoroutine(pulseRoutine);
        pulseRoutine = null;
    }

    public IEnumerator DelayShowClick(GameObject? obj, float timeDelay)
    {
        hand?.SetActive(false);
        yield return new WaitForSeconds(timeDelay);
        StopCoroutine(dragRoutine);
        dragRoutine = null;
        if (hand == null) yield break;
        hand.SetActive(true);
        if (obj != null) PlaceHand(PointOf(obj));
        SetHandScale(1f);
        StartPulse();
    }

    public IEnumerator DelayShowDrag(float timeDelay)
    {
        hand?.SetActive(false);
        yield return new WaitForSeconds(timeDelay);
        hand?.SetActive(true);
        StartDrag();
    }

    public IEnumerator DragLoop()
    {
        while (true)
        {
            if (!isDone)
            {
                PlaceHand(PointOf(startPos));
                StartPulse();
                yield return new WaitForSeconds(delayTime);
            }
            StopPulse();
            SetHandScale(1f);
            yield return MoveHand(startPos, endPos, moveDuration);
            StartPulse();
            yield return new WaitForSeconds(delayTime);
            StopPulse();
            SetHandScale(1f);
            if (Vector2.Distance(PointOf(startPos), PointOf(endPos)) < SamePlace) isDone = true;
        }
    }

    /// <summary>Glides the hand between the two things over the duration, one step a frame.</summary>
    public IEnumerator MoveHand(GameObject? from, GameObject? to, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            var t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            PlaceHand(Vector2.Lerp(PointOf(from), PointOf(to), t));
            yield return null;
        }
        PlaceHand(PointOf(to));
    }

    public IEnumerator PulseEffect()
    {
        while (true)
        {
            SetHandScale(PulseAt(Time.time));
            yield return null;
        }
    }

    /// <summary>The hand's scale at a game time: from 1 up to <see cref="pulseScale"/> and back.</summary>
    public float PulseAt(float time) => (pulseScale - 1f) * (MathF.Sin(time * pulseSpeed) * 0.5f + 0.5f) + 1f;

    private void SetHandScale(float scale)
    {
        if (hand != null) hand.transform.localScale = new Vector3(scale, scale, 1f);
    }

    public override void LateUpdate()
    {
        if (group == null) return;
        var shown = _pressAt != null ? InSight(_pressAt) : InSight(startPos) && InSight(endPos);
        group.alpha = shown ? 1f : 0f;
    }

    /// <summary>The hand is drawn: shown by its routines and its target in sight.</summary>
    public bool HandShown => hand is { activeInHierarchy: true } && (group == null || group.alpha > 0f);

    /// <summary>
    /// A player can see the thing: a control shown whose middle a click would reach, or a thing in
    /// the world, on screen, with no panel over it.
    /// </summary>
    public static bool InSight(GameObject? obj)
    {
        if (obj == null || !Alive(obj) || !obj.activeInHierarchy) return false;
        Vector2 screen;
        var onCanvas = obj.GetComponent<RectTransform>() != null && obj.GetComponentInParent<Canvas>() != null;
        if (onCanvas) screen = KeyBindings.ScreenCentre(RectTransform.Of(obj));
        else if (Camera.main is { } cam) screen = cam.WorldToScreenPoint(obj.transform.position);
        else return false;
        if (screen.X < 0 || screen.Y < 0 || screen.X > Screen.width || screen.Y > Screen.height) return false;
        var hit = EventSystem.Raycast(screen);
        if (!onCanvas) return !hit.isValid;
        return hit.isValid && hit.gameObject != null && hit.gameObject.transform.IsChildOf(obj.transform);
    }

    /// <summary>Where the hand's fingertip is, as a point of its canvas.</summary>
    public Vector2 HandPoint => hand != null ? RectTransform.Of(hand).anchoredPosition : Vector2.Zero;

    private void PlaceHand(Vector2 canvasPoint)
    {
        if (hand != null) RectTransform.Of(hand).anchoredPosition = canvasPoint;
    }

    /// <summary>
    /// A thing's place as a point of the hand's canvas: the middle of a screen control, or the
    /// screen point of a thing in the world under the main camera.
    /// </summary>
    public Vector2 PointOf(GameObject? obj)
    {
        if (obj == null || !Alive(obj)) return HandPoint;
        Vector2 screen;
        if (obj.GetComponent<RectTransform>() is { } rect && rect.gameObject.GetComponentInParent<Canvas>() != null)
        {
            var centre = rect.TransformPoint(rect.rect.center);
            screen = new Vector2(centre.X, Screen.height - centre.Y);
        }
        else if (Camera.main is { } cam)
        {
            screen = cam.WorldToScreenPoint(obj.transform.position);
        }
        else
        {
            return HandPoint;
        }
        var canvas = RectTransform.Of(gameObject);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, screen, null, out var local) ? local : HandPoint;
    }
}
