using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// Draws and animates a rig on its object. Time advances in <see cref="Update"/> by scaled frame
/// time × <see cref="timeScale"/> (so a pause or a freeze holds it); the pose is applied in
/// <see cref="LateUpdate"/>, so an animation set by any behaviour's update shows the same frame.
/// <see cref="Renderer.color"/> tints every part not marked untinted (pack colours); the
/// material's hit-effect parameters flash the whole skeleton.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private const float DegToRad = MathF.PI / 180f;

    public SkeletonDataAsset? skeletonDataAsset;
    /// <summary>Played when initialized, if set.</summary>
    public string? startingAnimation;
    public bool startingLoop = true;
    /// <summary>Applied to <see cref="flipX"/> when initialized.</summary>
    public bool initialFlipX;
    /// <summary>Speed of this skeleton's animations; 0 holds them.</summary>
    public float timeScale = 1f;

    private SkeletonMaterial? _material;
    private AnimationState _state = new(null);
    private Skeleton? _skeleton;
    private bool _initialized;

    /// <summary>The animations playing; never null (empty without a rig).</summary>
    public AnimationState AnimationState
    {
        get
        {
            EnsureInitialized();
            return _state;
        }
    }

    /// <summary>The posed rig; null when the rig could not be loaded.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            EnsureInitialized();
            return _skeleton;
        }
    }

    public bool valid => Skeleton != null;

    public bool flipX
    {
        get => Skeleton?.FlipX ?? initialFlipX;
        set
        {
            var s = Skeleton;
            if (s != null) s.FlipX = value;
            else initialFlipX = value;
        }
    }

    /// <summary>The material drawn with: the rig's shared one until given another (a copy, for a per-object flash).</summary>
    public SkeletonMaterial material
    {
        get => _material ??= skeletonDataAsset?.sharedMaterial ?? new SkeletonMaterial();
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override void Awake() => EnsureInitialized();

    private void EnsureInitialized()
    {
        if (!_initialized && skeletonDataAsset != null) Initialize(overwrite: false);
    }

    /// <summary>
    /// Loads the rig of <see cref="skeletonDataAsset"/>, poses it at rest and starts
    /// <see cref="startingAnimation"/>. With <paramref name="overwrite"/> it starts over (a new asset).
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (_initialized && !overwrite) return;
        _initialized = true;
        var data = skeletonDataAsset?.GetSkeletonData();
        var owner = gameObject != null ? gameObject.name : "";
        if (data == null)
        {
            if (skeletonDataAsset == null) Debug.LogError($"SkeletonAnimation: '{owner}' has no rig asset");
            _skeleton = null;
            _state = new AnimationState(null, owner);
            return;
        }
        _skeleton = new Skeleton(data) { FlipX = initialFlipX };
        _state = new AnimationState(data, owner);
        if (!string.IsNullOrEmpty(startingAnimation)) _state.SetAnimation(0, startingAnimation, startingLoop);
        _state.Apply(_skeleton);
    }

    public override void Update()
    {
        EnsureInitialized();
        if (_skeleton == null) return;
        _state.Update(Time.deltaTime * timeScale);
    }

    public override void LateUpdate()
    {
        if (_skeleton != null) _state.Apply(_skeleton);
    }

    /// <summary>Re-poses now (after changing animations outside the frame's updates).</summary>
    public void UpdatePose()
    {
        var s = Skeleton;
        if (s != null) _state.Apply(s);
    }

    public override void Collect(DrawList list)
    {
        var skeleton = _skeleton;
        if (skeleton == null || color.a <= 0f) return;
        var data = skeleton.Data;
        var slots = data.SlotArray;
        var t = transform;
        var origin = t.position;
        var objectScale = t.lossyScale;
        var sx = skeleton.FlipX ? -objectScale.X : objectScale.X;
        var sy = objectScale.Y;
        var (sr, cr) = MathF.SinCos(t.rotation * DegToRad);
        var mat = material;
        var flash = mat.Flash;
        var flashColor = mat.FlashColor;
        var tint = color;
        var alphaOnly = new Color(1, 1, 1, tint.a);
        var order = data.DrawOrder;

        for (var n = 0; n < order.Length; n++)
        {
            var i = order[n];
            if (!skeleton._slotVisible[i]) continue;
            var slot = slots[i];
            var c = skeleton._slotTint[i] * (slot.Tinted ? tint : alphaOnly);
            if (c.a <= 0f) continue;
            var bone = slot.Bone;
            float a = skeleton._a[bone], b = skeleton._b[bone], cc = skeleton._c[bone], d = skeleton._d[bone];

            // The part's centre in its own space, then through bone, object scale/flip and object rotation.
            var (sa, ca) = MathF.SinCos(slot.Rotation * DegToRad);
            var cx = (0.5f - slot.Pivot.X) * slot.Width;
            var cy = (0.5f - slot.Pivot.Y) * slot.Height;
            var bx = slot.X + ca * cx - sa * cy;
            var by = slot.Y + sa * cx + ca * cy;
            var kx = (a * bx + b * by + skeleton._wx[bone]) * sx;
            var ky = (cc * bx + d * by + skeleton._wy[bone]) * sy;

            // Linear part: R(object) · diag(sx, sy) · bone · R(part).
            var m00 = (a * ca + b * sa) * sx;
            var m01 = (-a * sa + b * ca) * sx;
            var m10 = (cc * ca + d * sa) * sy;
            var m11 = (-cc * sa + d * ca) * sy;
            var l00 = cr * m00 - sr * m10;
            var l01 = cr * m01 - sr * m11;
            var l10 = sr * m00 + cr * m10;
            var l11 = sr * m01 + cr * m11;
            var mirrored = l00 * l11 - l01 * l10 < 0f;
            var rotation = mirrored ? MathF.Atan2(-l10, -l00) : MathF.Atan2(l10, l00);

            list.Add(new DrawCommand
            {
                kind = DrawKind.Sprite,
                sprite = slot.Sprite,
                position = new Vector2(origin.X + cr * kx - sr * ky, origin.Y + sr * kx + cr * ky),
                rotation = rotation / DegToRad,
                size = new Vector2(slot.Width * MathF.Sqrt(l00 * l00 + l10 * l10), slot.Height * MathF.Sqrt(l01 * l01 + l11 * l11)),
                pivot = new Vector2(0.5f, 0.5f),
                color = c,
                flash = flash,
                flashColor = flashColor,
                flipX = mirrored,
                fill = 1f,
            });
        }
    }
}
