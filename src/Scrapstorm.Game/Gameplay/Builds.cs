using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The target building: groups of pieces, counted when it starts. A piece stands while it is a child of its
/// group. Standing pieces sleep in the physics world until something disturbs them; a piece hit by a bullet,
/// struck hard by a loose piece, or pushed out of its place (its support went) leaves its group and falls
/// free. Loose pieces that come to rest turn into fixed rubble, and those that leave the play area are
/// switched off, so a crumbled building costs no more physics time than a standing one.
/// </summary>
public sealed class Builds : Component
{
    /// <summary>The groups of the building; each group's children are its pieces.</summary>
    public Transform[] builds = [];
    /// <summary>Each group's child count when the building started.</summary>
    public int[] FirstChildCount = [];
    /// <summary>The building's total number of pieces once it started.</summary>
    public int Result;

    /// <summary>A standing piece moved this far from its place (units) has lost its support.</summary>
    public float LooseDistance = 0.2f;
    /// <summary>A standing piece tipped this far (degrees) has lost its support.</summary>
    public float LooseAngle = 12f;
    /// <summary>A loose piece striking a standing one at this relative speed (units per second) knocks it out.</summary>
    public float StrikeSpeed = 2f;
    /// <summary>A loose piece slower than this (units per second) for <see cref="RestTime"/> seconds is rubble.</summary>
    public float RestSpeed = 0.35f;
    public float RestTime = 0.5f;
    /// <summary>Loose pieces farther than this from the building, or below <see cref="PlayAreaFloor"/>, are switched off.</summary>
    public float PlayAreaRadius = 45f;
    public float PlayAreaFloor = -6f;

    /// <summary>Room beyond touching within which a neighbour counts as touching.</summary>
    private const float NeighbourGap = 0.1f;
    private static readonly int BulletLayer = PhysicsLayers.Layer("Bullet");
    private readonly List<BuildPiece> _pieces = new();
    private float _looseCos;

    /// <summary>Pieces still standing in their groups.</summary>
    public int Remaining
    {
        get
        {
            int n = 0;
            foreach (var g in builds)
                if (g is not null) n += g.ChildCount;
            return n;
        }
    }

    public IReadOnlyList<BuildPiece> Pieces => _pieces;

    protected override void OnStart()
    {
        FirstChildCount = new int[builds.Length];
        for (int i = 0; i < builds.Length; i++)
        {
            var group = builds[i];
            if (group is null) continue;
            FirstChildCount[i] = group.ChildCount;
            Result += group.ChildCount;
            for (int c = 0; c < group.ChildCount; c++)
            {
                var piece = group.GetChild(c).SceneObject.GetComponent<BuildPiece>();
                if (piece is null) continue;
                piece.Join(this, group);
                _pieces.Add(piece);
            }
        }
        _looseCos = MathF.Cos(LooseAngle * MathUtil.Deg2Rad * 0.5f);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var centre = Transform.Position;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            var body = p.Body;
            if (body is null || p.IsRetired || body.IsSleeping) continue;
            if (p.IsStanding)
            {
                if (Displaced(p)) Loosen(p);
                continue;
            }
            var pos = p.Transform.Position;
            var flat = new Vector2(pos.X - centre.X, pos.Z - centre.Z);
            if (pos.Y < PlayAreaFloor || flat.LengthSquared() > PlayAreaRadius * PlayAreaRadius)
            {
                p.SwitchOff();
                continue;
            }
            float rest = RestSpeed * RestSpeed;
            if (body.Velocity.LengthSquared() < rest && body.AngularVelocity.LengthSquared() < 4f * rest)
            {
                p.RestedFor += dt;
                if (p.RestedFor >= RestTime) p.Settle();
            }
            else p.RestedFor = 0f;
        }
    }

    private bool Displaced(BuildPiece p)
    {
        var t = p.Transform;
        if (Vector3.DistanceSquared(t.Position, p.RestPosition) > LooseDistance * LooseDistance) return true;
        // |dot| of two unit quaternions is the cosine of half the angle between them.
        return MathF.Abs(Quaternion.Dot(t.Rotation, p.RestRotation)) < _looseCos;
    }

    /// <summary>A standing piece was touched by something solid.</summary>
    internal void Struck(BuildPiece p, Collision collision)
    {
        if (!p.IsStanding) return;
        var other = collision.SceneObject;
        if (other.Layer == BulletLayer)
        {
            Loosen(p);
            return;
        }
        var otherPiece = collision.Rigidbody?.GetComponent<BuildPiece>();
        if (otherPiece is not null && otherPiece.IsStanding) return;
        if (collision.Rigidbody is null || collision.Rigidbody.IsKinematic) return;
        // The speed of the blow, not of sliding past: a piece leaving its place brushes its neighbours.
        if (MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal)) >= StrikeSpeed) Loosen(p);
    }

    /// <summary>The piece leaves its group (it no longer stands) and falls as a free body.</summary>
    public void Loosen(BuildPiece p)
    {
        if (!p.IsStanding) return;
        p.Transform.SetParent(Transform, worldPositionStays: true);
        p.Body?.WakeUp();
        // Pieces asleep since the start have never touched their neighbours in the physics world, so nothing
        // would tell the ones resting on this piece that it went: wake every standing piece around its place.
        for (int i = 0; i < _pieces.Count; i++)
        {
            var q = _pieces[i];
            if (q == p || !q.IsStanding || q.Body is null || !q.Body.IsSleeping) continue;
            float reach = 0.5f * (p.Reach + q.Reach) + NeighbourGap;
            if (Vector3.DistanceSquared(q.RestPosition, p.RestPosition) <= reach * reach) q.Body.WakeUp();
        }
    }
}
