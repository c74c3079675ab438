using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// One piece of the target building, on the object with its rigid body and box. While it stands it is held
/// where it was built and sleeps; its building decides when it comes loose and falls free.
/// </summary>
public sealed class BuildPiece : Component
{
    public Rigidbody? Body;
    public Builds? Building;
    /// <summary>The group the piece stands in; it stands while it is that group's child.</summary>
    public Transform? Group;
    /// <summary>The standing pieces this one rests on, and those resting on it (found when the building starts).</summary>
    public BuildPiece[] Supporters = [];
    public BuildPiece[] Dependents = [];
    /// <summary>The pieces whose boxes touch this one's as built, and those of them level with it face to face.</summary>
    public BuildPiece[] Neighbours = [];
    public BuildPiece[] Sides = [];
    /// <summary>For each of <see cref="Sides"/>, which way it lies: 0 and 1 along x (− and +), 2 and 3 along z.</summary>
    public byte[] SideWays = [];
    /// <summary>Where it was built.</summary>
    public Vector3 RestPosition;
    /// <summary>It rests on the ground, not on other pieces.</summary>
    public bool OnGround;
    /// <summary>Seconds a loose piece has been almost still, and loose at all.</summary>
    public float RestedFor;
    public float LooseFor;

    /// <summary>Rubble or out of play: no longer simulated.</summary>
    public bool IsRetired { get; private set; }

    public bool IsStanding => Group is not null && Transform.Parent == Group;

    /// <summary>It rests on something: the ground or a standing piece under it.</summary>
    public bool Rests
    {
        get
        {
            if (OnGround) return true;
            foreach (var s in Supporters)
                if (s.IsStanding) return true;
            return false;
        }
    }

    /// <summary>
    /// Something still holds it up: it rests on something, or it bridges a gap of one piece, held between two
    /// standing pieces on opposite sides that each rest on something themselves. A row over a wider hole has no
    /// such pair and falls.
    /// </summary>
    public bool IsSupported
    {
        get
        {
            if (Rests) return true;
            int held = 0;
            for (int i = 0; i < Sides.Length; i++)
                if (Sides[i].IsStanding && Sides[i].Rests) held |= 1 << SideWays[i];
            return (held & 0b0011) == 0b0011 || (held & 0b1100) == 0b1100;
        }
    }

    // Held and asleep from the moment the piece is in the world: a building costs nothing until it is shot at.
    protected override void OnActivate()
    {
        Body ??= GetComponent<Rigidbody>();
        if (Body is null || IsRetired || !IsStandingOrNew) return;
        Body.IsKinematic = true;
        Body.Sleep();
    }

    private bool IsStandingOrNew => Group is null || IsStanding;

    internal void Join(Builds building, Transform group)
    {
        Building = building;
        Group = group;
        RestPosition = Transform.Position;
        Body ??= GetComponent<Rigidbody>();
        // Made with the level, so a piece crumbling away in play makes no garbage.
        _hide ??= () => SceneObject.SetActive(false);
    }

    private Action? _hide;

    /// <summary>World box of the piece (its collider's, turned with the piece).</summary>
    internal (Vector3 Min, Vector3 Max) Bounds()
    {
        var box = GetComponent<BoxCollider>();
        var centre = box is null ? Transform.Position : box.WorldCenter;
        var half = box is null ? Vector3.Zero : box.Size * Transform.LossyScale * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (centre - extent, centre + extent);
    }

    /// <summary>Radians a second of tumble per unit of speed a knocked piece flies off with.</summary>
    public const float TumblePerSpeed = 0.6f;

    /// <summary>Lets the body go: simulated from now on, moving at <paramref name="velocity"/>.</summary>
    internal void Free(Vector3 velocity)
    {
        if (Body is null) return;
        var b = Building;
        if (b is not null)
        {
            Body.SleepSpeed = b.LooseSleepSpeed;
            Body.SleepDelay = b.LooseSleepDelay;
        }
        Body.IsKinematic = false;
        Body.Velocity = velocity;
        // Knocked pieces tumble over along their flight.
        Body.AngularVelocity = Vector3.Cross(Vector3.UnitY, velocity) * TumblePerSpeed;
        Body.WakeUp();
    }

    protected override void OnCollisionEnter(Collision collision) => Building?.Struck(this, collision);

    /// <summary>A loose piece at rest stays where it lies as fixed rubble that others can still land on.</summary>
    internal void Settle()
    {
        if (IsRetired || Body is null) return;
        IsRetired = true;
        Destroy(Body);
        Body = null;
    }

    /// <summary>Out of the physics world at once, then shrinks out of sight.</summary>
    internal void Vanish(float time)
    {
        if (IsRetired) return;
        IsRetired = true;
        if (Body is not null) Destroy(Body);
        Body = null;
        var box = GetComponent<BoxCollider>();
        if (box is not null) Destroy(box);
        Transform.TweenScale(Vector3.Zero, time).OnComplete(_hide ??= () => SceneObject.SetActive(false));
    }

    /// <summary>A loose piece that left the play area is gone.</summary>
    internal void SwitchOff()
    {
        if (IsRetired) return;
        IsRetired = true;
        SceneObject.SetActive(false);
    }
}
