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

    /// <summary>Gap (units) within which one box counts as resting on another.</summary>
    private const float Contact = 0.06f;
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

    /// <summary>
    /// Who rests on whom, from the pieces' boxes as built: a piece stands on the ground or on the pieces its foot
    /// touches. Each box is computed once and the pieces near it are found through a grid of cells as large as the
    /// largest piece, so the work grows with the number of pieces, not with its square.
    /// </summary>
    private void FindSupports()
    {
        float foot = Transform.Position.Y;
        int count = _pieces.Count;
        var boxes = new (Vector3 Min, Vector3 Max)[count];
        float cell = 0.5f;
        for (int i = 0; i < count; i++)
        {
            boxes[i] = _pieces[i].Bounds();
            var size = boxes[i].Max - boxes[i].Min;
            cell = MathF.Max(cell, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 2f * Contact);
        }
        var grid = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < count; i++)
            foreach (var key in Cells(boxes[i], cell))
            {
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
                list.Add(i);
            }

        var near = new List<int>();
        var seen = new int[count];
        var below = new List<BuildPiece>();
        var ways = new List<byte>();
        var above = new List<BuildPiece>[count];
        for (int i = 0; i < count; i++)
        {
            var p = _pieces[i];
            var (pMin, pMax) = boxes[i];
            p.OnGround = pMin.Y <= foot + Contact;
            // The pieces in the cells this one's box reaches, each once, in the building's order.
            near.Clear();
            foreach (var key in Cells(boxes[i], cell))
                if (grid.TryGetValue(key, out var list))
                    foreach (int j in list)
                        if (j != i && seen[j] != i + 1)
                        {
                            seen[j] = i + 1;
                            near.Add(j);
                        }
            near.Sort();

            below.Clear();
            foreach (int j in near)
            {
                var (qMin, qMax) = boxes[j];
                if (MathF.Abs(qMax.Y - pMin.Y) > Contact) continue;
                if (qMin.X >= pMax.X - Contact || qMax.X <= pMin.X + Contact) continue;
                if (qMin.Z >= pMax.Z - Contact || qMax.Z <= pMin.Z + Contact) continue;
                below.Add(_pieces[j]);
                (above[j] ??= new List<BuildPiece>()).Add(p);
            }
            p.Supporters = below.ToArray();

            below.Clear();
            ways.Clear();
            var neighbours = new List<BuildPiece>();
            foreach (int j in near)
            {
                if (!Touch(boxes[i], boxes[j])) continue;
                neighbours.Add(_pieces[j]);
                var (qMin, qMax) = boxes[j];
                // Side by side: level with it, touching face to face (not only at an edge or a corner).
                if (MathF.Abs(qMin.Y - pMin.Y) > Contact) continue;
                bool overlapX = qMin.X < pMax.X - Contact && qMax.X > pMin.X + Contact;
                bool overlapZ = qMin.Z < pMax.Z - Contact && qMax.Z > pMin.Z + Contact;
                if (overlapX == overlapZ) continue;
                below.Add(_pieces[j]);
                // Overlapping along z, it lies beside along x, and the other way round.
                bool before = overlapZ ? qMax.X <= pMin.X + Contact : qMax.Z <= pMin.Z + Contact;
                ways.Add((byte)((overlapZ ? 0 : 2) + (before ? 0 : 1)));
            }
            p.Neighbours = neighbours.ToArray();
            p.Sides = below.ToArray();
            p.SideWays = ways.ToArray();
        }
        for (int i = 0; i < count; i++) _pieces[i].Dependents = above[i]?.ToArray() ?? [];
    }

    /// <summary>The grid cells a box reaches, grown by the contact gap.</summary>
    private static IEnumerable<(int, int, int)> Cells((Vector3 Min, Vector3 Max) box, float cell)
    {
        var lo = (box.Min - new Vector3(Contact)) / cell;
        var hi = (box.Max + new Vector3(Contact)) / cell;
        for (int x = (int)MathF.Floor(lo.X); x <= (int)MathF.Floor(hi.X); x++)
            for (int y = (int)MathF.Floor(lo.Y); y <= (int)MathF.Floor(hi.Y); y++)
                for (int z = (int)MathF.Floor(lo.Z); z <= (int)MathF.Floor(hi.Z); z++)
                    yield return (x, y, z);
    }

    private static bool Touch((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X + Contact && b.Min.X <= a.Max.X + Contact &&
        a.Min.Y <= b.Max.Y + Contact && b.Min.Y <= a.Max.Y + Contact &&
        a.Min.Z <= b.Max.Z + Contact && b.Min.Z <= a.Max.Z + Contact;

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
