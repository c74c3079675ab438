using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Lays out the active canvases, keeps the list of graphics in drawing order (back to front) and routes the
/// pointer to the topmost element under it.
/// </summary>
public sealed class UISystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly PointerEventData _event = new();
    private SceneObject? _pressTarget, _clickTarget, _dragTarget;
    private Vector2 _lastDragPosition;

    internal UISystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>The graphics of the last layout, back to front: what the backend draws.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => _items;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>Raised after each layout, once every rectangle and the draw list are current.</summary>
    public event Action? LaidOut;

    /// <summary>
    /// Lays out every canvas for the runtime's screen size. The frame does this as its last step; call it directly
    /// only to see the effect of a change before the frame ends.
    /// </summary>
    public void Layout() => Layout(Runtime.System.ScreenWidth, Runtime.System.ScreenHeight);

    public void Layout(int screenWidth, int screenHeight)
    {
        _items.Clear();
        SortCanvases();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            float s = scaler is not null && scaler.Enabled ? scaler.ScaleFor(screenWidth, screenHeight) : 1f;
            if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
            canvas.ScaleFactor = s;
            canvas.Size = new Vector2(screenWidth / s, screenHeight / s);
            PlaceCanvasTransform(canvas.Transform, s);
            var rect = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            var rt = canvas.SceneObject.GetComponent<RectTransform>();
            if (rt is not null) rt.ScreenRect = new Rect(0, 0, screenWidth, screenHeight);
            VisitContent(canvas.SceneObject, rect, new Rect(0, 0, screenWidth, screenHeight), Vector2.Zero, new Vector2(s), 0f, 1f, true, true, false);
        }
        LaidOut?.Invoke();
    }

    /// <summary>The topmost graphic under a window point that takes the pointer, as of the last layout.</summary>
    public Graphic? Raycast(Vector2 position)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Raycastable && it.ScreenRect.Contains(position)) return it.Graphic;
        }
        return null;
    }

    /// <summary>True when the point is over an element that takes the pointer, in the layout the player sees.</summary>
    public bool IsPointerOverUI(Vector2 position) => Raycast(position) is not null;

    /// <summary>
    /// Delivers this frame's pointer edges to the elements under the pointer, as the last frame laid them out: the
    /// player taps what was drawn, with or without a window.
    /// </summary>
    internal void ProcessPointer()
    {
        if (_canvases.Count == 0) return;
        var p = Runtime.Pointer;
        bool dragging = _dragTarget is not null && p.Held && p.Position != _lastDragPosition;
        if (!p.Down && !p.Up && !dragging) return;
        _event.Position = p.Position;
        _event.Delta = p.Position - p.PreviousPosition;
        if (p.Down)
        {
            _event.PressPosition = p.Position;
            var hit = Raycast(p.Position)?.SceneObject;
            _pressTarget = Deliver<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
            _clickTarget = FindHandler<IPointerClickHandler>(hit)?.SceneObject;
            _dragTarget = FindHandler<IDragHandler>(hit)?.SceneObject;
            _event.PointerPress = _pressTarget ?? _clickTarget;
            _lastDragPosition = p.Position;
        }
        else if (dragging)
        {
            _lastDragPosition = p.Position;
            if (_dragTarget.IsAlive() && _dragTarget!.ActiveInHierarchy) Deliver<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
        if (p.Up)
        {
            if (_pressTarget.IsAlive()) Deliver<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
            var hit = Raycast(p.Position)?.SceneObject;
            var click = FindHandler<IPointerClickHandler>(hit);
            if (click is not null && click.SceneObject == _clickTarget) Call((IPointerClickHandler)click, static (h, e) => h.OnPointerClick(e));
            _pressTarget = _clickTarget = _dragTarget = null;
            _event.PointerPress = null;
        }
    }

    // ---- layout ----------------------------------------------------------------------------

    private void VisitContent(SceneObject obj, Rect localRect, Rect screenRect, Vector2 origin, Vector2 scale, float angle,
        float alpha, bool raycast, bool interactable, bool pressed)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    raycast &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    break;
                case Button b:
                    b.GroupInteractable = interactable;
                    var target = b.Graphic;
                    if (target is not null) target.StateTint = b.CurrentTint;
                    if (b.IsPressed && b.IsInteractable && target is Image { Edge: > 0 } im)
                    {
                        pressed = true;
                        origin += new Vector2(0f, im.Edge * scale.Y);
                        screenRect = new Rect(screenRect.X, screenRect.Y + im.Edge * scale.Y, screenRect.Width, screenRect.Height);
                    }
                    break;
                case Slider sl:
                    sl.ApplyToRects();
                    break;
                case GridLayout grid:
                    grid.Arrange(localRect);
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                _items.Add(new UIDrawItem(gr, screenRect, alpha, raycast && gr.RaycastTarget, pressed, scale.Y, angle * (180f / MathF.PI), origin));

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            LayoutNode(children[i].SceneObject, localRect, origin, scale, angle, alpha, raycast, interactable);
    }

    private void LayoutNode(SceneObject obj, Rect parentRect, Vector2 parentOrigin, Vector2 parentScale, float parentAngle,
        float alpha, bool raycast, bool interactable)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rt = obj.GetComponent<RectTransform>();
        Vector2 pivotPos;
        Rect local;
        if (rt is not null && rt.Enabled)
        {
            pivotPos = rt.Layout(parentRect);
            local = rt.Rect;
        }
        else
        {
            // A plain object in a UI tree: shares its parent's rectangle, moved by its transform.
            var lp = obj.Transform.LocalPosition;
            pivotPos = new Vector2(lp.X, lp.Y);
            local = new Rect(parentRect.X - lp.X, parentRect.Y - lp.Y, parentRect.Width, parentRect.Height);
        }
        var ls = obj.Transform.LocalScale;
        var scale = parentScale * new Vector2(ls.X, ls.Y);
        var offset = parentScale * pivotPos;
        var origin = parentOrigin + (parentAngle == 0f ? offset : Turn(offset, parentAngle));
        float angle = parentAngle + TurnAboutZ(obj.Transform.LocalRotation);
        var screen = new Rect(origin.X + scale.X * local.X, origin.Y + scale.Y * local.Y, scale.X * local.Width, scale.Y * local.Height).Normalized();
        if (rt is not null) rt.ScreenRect = screen;
        VisitContent(obj, local, screen, origin, scale, angle, alpha, raycast, interactable, false);
    }

    /// <summary>The turn of a rotation about the z axis (the only turn a flat UI shows), in radians.</summary>
    private static float TurnAboutZ(Quaternion q) => q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W);

    private static Vector2 Turn(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Screen canvases sit at the world origin unrotated, scaled so one unit below them is one canvas unit.</summary>
    private static void PlaceCanvasTransform(Transform t, float s)
    {
        if (t.Position != Vector3.Zero) t.Position = Vector3.Zero;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var want = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), Div(1f, parentScale.Z));
        if (Vector3.DistanceSquared(t.LocalScale, want) > 1e-12f) t.LocalScale = want;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>By sort order, then hierarchy order; insertion sort, as there are only a few canvases.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return HierarchyOrder(a.Transform, b.Transform);
    }

    /// <summary>Negative when <paramref name="a"/> comes first in a depth-first walk of the scene.</summary>
    internal static int HierarchyOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // an ancestor comes before its descendants
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // ---- event delivery --------------------------------------------------------------------

    /// <summary>The first enabled component implementing <typeparamref name="T"/> on the object or its ancestors.</summary>
    private static Component? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    private SceneObject? Deliver<T>(SceneObject? from, Action<T, PointerEventData> call) where T : class
    {
        var h = FindHandler<T>(from);
        if (h is null) return null;
        Call((T)(object)h, call);
        return h.SceneObject;
    }

    private void Call<T>(T handler, Action<T, PointerEventData> call) where T : class
    {
        try { call(handler, _event); }
        catch (Exception e) when (Runtime.CatchComponentExceptions)
        {
            Runtime.Log.Error($"{handler.GetType().Name} pointer handler threw: {e}");
        }
    }
}
