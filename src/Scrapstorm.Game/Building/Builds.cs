using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The target building: groups of pieces, counted when it starts. A piece stands while it is a child of its
/// group. Standing pieces are held in place and asleep in the physics world, so a building costs nothing
/// until it is shot at, and a settling stack never wakes the whole building. A piece hit by a bullet or
/// struck hard by a loose piece leaves its group and falls as a free body; a standing piece left with
/// nothing under it falls too, unless it bridges a one-piece hole between two standing pieces that rest on
/// something (see <see cref="BuildPiece.IsSupported"/>), and so the building crumbles from where it is hit.
/// Loose pieces that come to rest low down turn into fixed rubble, and those that leave the play area are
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

    /// <summary>Speed (units per second) a bullet knocks a piece out with, along the shot.</summary>
    public float KnockSpeed = 8f;
    /// <summary>Upward speed added to a knock, so the piece lifts off the one below instead of grinding on it.</summary>
    public float KnockLift = 2f;
    /// <summary>A loose piece striking a standing one this fast along the contact (units per second) knocks it out.</summary>
    public float StrikeSpeed = 3f;
    /// <summary>Share of the blow's speed a struck piece takes.</summary>
    public float StrikeShare = 0.5f;
    /// <summary>A piece knocked at least this fast passes the knock on to the standing pieces in its way, at this share.</summary>
    public float PassOnSpeed = 4f;
    public float PassOnShare = 0.6f;
    /// <summary>Pieces that may fall for want of support each frame, and loose pieces turned to rubble each frame.</summary>
    public int FallsPerFrame = 8;
    public int SettlesPerFrame = 3;
    /// <summary>A loose piece slower than this (units per second) for <see cref="RestTime"/> seconds is at rest.</summary>
    public float RestSpeed = 0.5f;
    public float RestTime = 0.35f;
    /// <summary>Resting lower than this above the building's foot, a loose piece becomes fixed rubble; higher up it may still be dislodged.</summary>
    public float RubbleHeight = 1.6f;
    /// <summary>Loose pieces count as still below this speed and fall asleep after this many seconds still.</summary>
    public float LooseSleepSpeed = 0.6f;
    public float LooseSleepDelay = 0.3f;
    /// <summary>Seconds a loose piece may tumble; one still moving after that shrinks away.</summary>
    public float LooseLife = 3f;
    public float VanishTime = 0.4f;
    /// <summary>A knocked piece come to rest at its own height and within this distance of where it stood is wedged in the building; it crumbles away.</summary>
    public float WedgedDistance = 1.2f;
    /// <summary>At most this many loose pieces are awake at once; beyond it the longest-loose shrink away (the physics budget of a collapse).</summary>
    public int MaxTumbling = 32;
    /// <summary>Loose pieces farther than this from the building, or below <see cref="PlayAreaFloor"/>, are switched off.</summary>
    public float PlayAreaRadius = 45f;
    public float PlayAreaFloor = -6f;
    /// <summary>Seconds at least between two knock sounds, so a collapse rumbles instead of buzzing.</summary>
    public float ImpactGap = 0.07f;

    private const float WakeTime = 0.1f;
    private static readonly int BulletLayer = PhysicsLayers.Layer(PhysicsLayers.Bullet);

    private readonly List<BuildPiece> _pieces = new();
    // Pieces whose support may have gone, checked a few a frame: a collapse runs up the building as a wave
    // instead of landing on the physics world all in one step.
    private readonly Queue<BuildPiece> _unsure = new();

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

    /// <summary>
    /// The standing piece seen from <paramref name="from"/> nearest the middle of the building (which may be a hole
    /// between two towers); false when none stands.
    /// </summary>
    public bool MiddlePiece(Vector3 from, out Vector3 point)
    {
        point = default;
        if (!StandingCentre(out var centre)) return false;
        var way = Vector3.Normalize(centre - from);
        float best = float.MaxValue;
        foreach (var p in _pieces)
        {
            if (!p.IsStanding) continue;
            var to = p.Transform.Position - from;
            float along = Vector3.Dot(to, way);
            if (along <= 0f) continue;
            // How far off the line to the middle, as an angle: nearer pieces count as closer at the same offset.
            float off = (to - along * way).Length() / along;
            if (off < best) (best, point) = (off, p.Transform.Position);
        }
        return best < float.MaxValue;
    }

    /// <summary>The middle of the box around the standing pieces; false when none stands.</summary>
    public bool StandingCentre(out Vector3 centre)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in _pieces)
        {
            if (!p.IsStanding) continue;
            var (pMin, pMax) = p.Bounds();
            lo = Vector3.Min(lo, pMin);
            hi = Vector3.Max(hi, pMax);
        }
        centre = (lo + hi) / 2f;
        return lo.X <= hi.X;
    }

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
        FindSupports();
        // Every piece may come loose into the building's own children, and be queued to be checked.
        Transform.EnsureChildCapacity(Transform.ChildCount + _pieces.Count);
        _unsure.EnsureCapacity(4 * _pieces.Count);
    }

    /// <summary>Who rests on whom, from the pieces' boxes as built: a piece stands on the ground or on the pieces its foot touches.</summary>
    private void FindSupports()
    {
        _supports.Update(_pieces, Transform.Position.Y);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            p.OnGround = _supports.OnGround[i];
            p.Supporters = PiecesAt(_supports.Supporters[i]);
            p.Dependents = PiecesAt(_supports.Dependents[i]);
            p.Neighbours = PiecesAt(_supports.Neighbours[i]);
            p.Sides = PiecesAt(_supports.Sides[i]);
            p.SideWays = (byte[])_supports.SideWays[i].Clone();
        }
    }

    // One for the level's template and all its copies: see BuildingSupports.
    private readonly BuildingSupports _supports = new();

    private BuildPiece[] PiecesAt(int[] indices)
    {
        if (indices.Length == 0) return [];
        var found = new BuildPiece[indices.Length];
        for (int i = 0; i < found.Length; i++) found[i] = _pieces[indices[i]];
        return found;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var centre = Transform.Position;
        for (int n = 0; n < FallsPerFrame && _unsure.Count > 0; n++)
        {
            var d = _unsure.Dequeue();
            if (d.IsStanding && !d.IsSupported) Loosen(d, Vector3.Zero);
        }
        float rest = RestSpeed * RestSpeed;
        int tumbling = 0, settles = 0;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            var body = p.Body;
            if (body is null || p.IsRetired || p.IsStanding) continue;
            var pos = p.Transform.Position;
            p.LooseFor += dt;
            // A piece let go this frame still reads as asleep until the next physics step wakes it.
            if (p.LooseFor < WakeTime) continue;
            if (body.IsSleeping)
            {
                // Asleep low down it is rubble; asleep where it stood it is wedged in the wall, and crumbles away.
                if (settles >= SettlesPerFrame) continue;
                if (pos.Y - centre.Y < RubbleHeight) { p.Settle(); settles++; }
                else if (Wedged(p, pos)) { p.Vanish(VanishTime); settles++; }
                continue;
            }
            var flat = new Vector2(pos.X - centre.X, pos.Z - centre.Z);
            if (pos.Y < PlayAreaFloor || flat.LengthSquared() > PlayAreaRadius * PlayAreaRadius)
            {
                p.SwitchOff();
                continue;
            }
            bool still = body.Velocity.LengthSquared() < rest && body.AngularVelocity.LengthSquared() < 4f * rest;
            if (still)
            {
                p.RestedFor += dt;
                if (p.RestedFor >= RestTime && settles < SettlesPerFrame && pos.Y - centre.Y < RubbleHeight)
                {
                    p.Settle();
                    settles++;
                    continue;
                }
                if (p.RestedFor >= RestTime && settles < SettlesPerFrame && Wedged(p, pos))
                {
                    p.Vanish(VanishTime);
                    settles++;
                    continue;
                }
            }
            else
            {
                p.RestedFor = 0f;
                // Tumbling pieces cost the most; none tumbles for long.
                if (p.LooseFor > LooseLife)
                {
                    p.Vanish(VanishTime);
                    continue;
                }
            }
            tumbling++;
        }
        for (; tumbling > MaxTumbling; tumbling--) LongestLoose()?.Vanish(VanishTime);
    }

    /// <summary>A piece has just been knocked out of its group (by a bullet, a blow or for want of support).</summary>
    public event Action<BuildPiece>? Knocked;

    private double _lastImpactAt = double.NegativeInfinity;
    private int _impacts;
    private static readonly float[] ImpactPitches = [1f, 0.86f, 1.12f, 0.94f, 1.05f];

    private void PlayImpact()
    {
        double now = Time.TimeAsDouble;
        if (now - _lastImpactAt < ImpactGap) return;
        _lastImpactAt = now;
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(SoundID.Impact, ImpactPitches[_impacts++ % ImpactPitches.Length]);
    }

    private bool Wedged(BuildPiece p, Vector3 pos)
    {
        var d = pos - p.RestPosition;
        return MathF.Abs(d.Y) < 0.3f && d.X * d.X + d.Z * d.Z < WedgedDistance * WedgedDistance;
    }

    private BuildPiece? LongestLoose()
    {
        BuildPiece? oldest = null;
        foreach (var p in _pieces)
        {
            if (p.IsRetired || p.IsStanding || p.Body is null || p.Body.IsSleeping) continue;
            if (oldest is null || p.LooseFor > oldest.LooseFor) oldest = p;
        }
        return oldest;
    }

    /// <summary>A standing piece was touched by something solid.</summary>
    internal void Struck(BuildPiece p, Collision collision)
    {
        if (!p.IsStanding) return;
        var rel = collision.RelativeVelocity;
        if (collision.SceneObject.Layer == BulletLayer)
        {
            // Seen from the piece, the bullet comes at it: the piece goes the bullet's way.
            var along = rel.LengthSquared() > 1e-6f ? -Vector3.Normalize(rel) : collision.Normal;
            Loosen(p, along * KnockSpeed + new Vector3(0f, KnockLift, 0f));
            return;
        }
        var other = collision.Rigidbody;
        if (other is null || other.IsKinematic) return;
        // The speed of the blow, not of sliding past: a piece falling by brushes its neighbours.
        float blow = MathF.Abs(Vector3.Dot(rel, collision.Normal));
        if (blow >= StrikeSpeed) Loosen(p, collision.Normal * (blow * StrikeShare));
    }

    /// <summary>The piece leaves its group (it no longer stands) and falls free; pieces it alone held up follow within a few frames.</summary>
    public void Loosen(BuildPiece p, Vector3 velocity = default)
    {
        if (!p.IsStanding) return;
        Knocked?.Invoke(p);
        PlayImpact();
        p.Transform.SetParent(Transform, worldPositionStays: true);
        p.Free(velocity);
        // A hard knock goes on into the standing pieces it drives the piece into, weaker each time, so a
        // shot punches through instead of leaving the piece wedged in place.
        float speed = velocity.Length();
        if (speed >= PassOnSpeed)
        {
            var way = velocity / speed;
            var from = p.Transform.Position;
            foreach (var n in p.Neighbours)
            {
                if (!n.IsStanding) continue;
                var to = n.Transform.Position - from;
                if (Vector3.Dot(Vector3.Normalize(to), way) > 0.9f) Loosen(n, velocity * PassOnShare);
            }
        }
        foreach (var d in p.Dependents)
        {
            if (!d.IsStanding) continue;
            _unsure.Enqueue(d);
            // One that no longer rests may still bridge, but those bridging on it have lost a footing.
            foreach (var s in d.Sides)
                if (s.IsStanding) _unsure.Enqueue(s);
        }
        foreach (var d in p.Sides)
            if (d.IsStanding) _unsure.Enqueue(d);
    }
}
