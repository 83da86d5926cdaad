using System.Numerics;

namespace Kickstand.Engine;

/// <summary>One thing to draw: a graphic with its frame, in back-to-front order.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiFrame Frame, float CanvasScale, Color Color)
{
    /// <summary>Where the pointer hits it: the layout frame, without press or hover scaling.</summary>
    public UiFrame HitFrame { get; init; } = Frame;
    /// <summary>Whether the pointer can hit it (raycast target, not behind a group that lets pointers through).</summary>
    public bool Hittable { get; init; }
}

/// <summary>
/// Lays out the canvases, finds what the pointer is over and delivers pointer events to UI
/// components. Works without a window: layout and hit testing need only the screen size.
/// Pointer 0 is the mouse (which also stands for the first touch); every further touch is its own
/// pointer, so two fingers can hold two different buttons.
/// </summary>
public sealed partial class UiSystem : EngineSystem, ITransformWatcher
{
    // Runs before systems that read the pointer for the world, so they can ask IsPointerOverUi.
    public override int Order => -100;

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sortedCanvases = new();
    // Sized for the largest screen a ride shows (HUD, touch controls, a panel over them), so a panel
    // that appears mid-ride does not grow them.
    readonly List<UiDrawItem> drawList = new(512);
    // Every laid-out object in draw order (for scripted clicks), with its index.
    readonly List<SceneObject> objectsInOrder = new(1024);
    readonly List<Selectable> selectables = new(128);
    readonly Dictionary<int, PointerState> pointers = new();
    readonly List<int> touchIdsSeen = new(), staleTouchIds = new();
    double lastLayoutTime = double.NaN;
    long layoutFrame = -1;

    // What the last layout did, in order, so a frame in which nothing moved only redoes the parts
    // that change by themselves: widget tints easing, colours, what takes the pointer.
    readonly List<Replay> replay = new(512);
    // Each draw item's graphic stamp when its colour and hit flag were last taken.
    readonly List<int> drawStamps = new(512);
    // Bumped by whatever places or shows UI (a laid-out transform moving, canvas and group settings);
    // with the world's structure version it tells whether the last layout still holds.
    int version;
    int laidOutVersion = -1, laidOutStructure = -1;
    Vector2 laidOutScreen;
    bool replayable;

    readonly record struct Replay(Selectable? Selectable, bool Interactable, int DrawIndex, float Alpha, bool Blocks);

    sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Held;
        public SceneObject? Press, Click, Drag, Hover;
        public Graphic? Over;
        public bool OverUi, PressedOnUi;
    }

    internal void Changed() => version++;
    void ITransformWatcher.TransformChanged(Transform _) => version++;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        // Watched now, hidden panels too: the first layout that shows one then has nothing to add.
        Watch(c.SceneObject);
        Changed();
    }

    void Watch(SceneObject o)
    {
        if (!o.Transform.HasWatcher(this)) o.Transform.AddWatcher(this);
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) Watch(kids[i].SceneObject);
    }
    internal void Unregister(Canvas c) { canvases.Remove(c); Changed(); }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The last laid-out draw list, back to front.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    // --- layout ---------------------------------------------------------------------------------

    /// <summary>Lays out every canvas for the current screen size and rebuilds the draw list.</summary>
    public IReadOnlyList<UiDrawItem> Layout()
    {
        var world = World;
        float dt = NextLayoutDelta(world);
        var screen = UiLayout.ScreenSize(world);
        laidOutVersion = version;
        laidOutStructure = world.StructureVersion;
        laidOutScreen = screen;

        replay.Clear();
        drawList.Clear();
        drawStamps.Clear();
        objectsInOrder.Clear();
        selectables.Clear();
        focusables.Clear();
        scopes.Clear();
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) sortedCanvases.Add(c);
        // Insertion sort is stable: equal sort orders keep the order the canvases came alive in.
        for (int i = 1; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && sortedCanvases[j].SortOrder > c.SortOrder) { sortedCanvases[j + 1] = sortedCanvases[j]; j--; }
            sortedCanvases[j + 1] = c;
        }

        foreach (var canvas in sortedCanvases)
        {
            var frame = UiLayout.CanvasFrame(canvas, screen);
            var state = new VisitState(canvas.ScaleFor(screen), dt, 1f, true, canvas.BlocksPointer, null);
            Visit(canvas.SceneObject, frame, frame, true, state);
        }
        // A widget drawn pressed or hovered changes its frames as it eases: lay out afresh until all rest.
        replayable = true;
        foreach (var sel in selectables) if (!sel.AtRest) { replayable = false; break; }
        return drawList;
    }

    float NextLayoutDelta(World world)
    {
        double now = world.Time.UnscaledNow;
        float dt = double.IsNaN(lastLayoutTime) ? 0f : (float)Math.Max(0, now - lastLayoutTime);
        lastLayoutTime = now;
        layoutFrame = world.Time.FrameCount;
        return dt;
    }

    /// <summary>The last layout again, when nothing that places widgets changed since: tints, colours and hits are brought up to date.</summary>
    bool Relayout()
    {
        var world = World;
        if (!replayable || laidOutVersion != version || laidOutStructure != world.StructureVersion || laidOutScreen != UiLayout.ScreenSize(world)) return false;
        foreach (var sel in selectables) if (!sel.AtRest) return false;
        float dt = NextLayoutDelta(world);
        for (int i = 0; i < replay.Count; i++)
        {
            var r = replay[i];
            if (r.Selectable is { } sel)
            {
                sel.blockedByGroup = !r.Interactable;
                sel.UpdateVisualState(dt);
                continue;
            }
            var item = drawList[r.DrawIndex];
            var g = item.Graphic;
            if (g.stamp == drawStamps[r.DrawIndex]) continue;
            drawStamps[r.DrawIndex] = g.stamp;
            var color = g.DrawColor;
            if (r.Alpha < 1f) color = color.WithAlpha(color.A * r.Alpha);
            drawList[r.DrawIndex] = item with { Color = color, Hittable = r.Blocks && g.RaycastTarget };
        }
        return true;
    }

    readonly record struct VisitState(float Scale, float Dt, float Alpha, bool Interactable, bool Blocks, FocusScope? Scope);

    // sameHit: nothing above is drawn scaled, so the hit frame is the drawn frame.
    void Visit(SceneObject o, in UiFrame frame, in UiFrame hitFrame, bool sameHit, VisitState st)
    {
        objectsInOrder.Add(o);
        // Once laid out, a move here makes the UI lay out again.
        if (!o.Transform.HasWatcher(this)) o.Transform.AddWatcher(this);
        var comps = o.components;
        bool anySelectable = false, anyGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup group)
            {
                if (group.IsActiveAndEnabled)
                    st = st with
                    {
                        Alpha = st.Alpha * group.Alpha,
                        Interactable = st.Interactable && group.Interactable,
                        Blocks = st.Blocks && group.BlocksPointer,
                    };
            }
            else if (c is FocusScope scope)
            {
                if (scope.IsActiveAndEnabled) { st = st with { Scope = scope }; scopes.Add(scope); }
            }
            else if (c is Selectable) anySelectable = true;
            else if (c is Graphic) anyGraphic = true;
        }
        float drawScale = 1f;
        if (anySelectable)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled)
                {
                    s.blockedByGroup = !st.Interactable;
                    s.UpdateVisualState(st.Dt);
                    selectables.Add(s);
                    if (st.Scope != null) focusables.Add(new Focusable(s, st.Scope, hitFrame));
                    replay.Add(new Replay(s, st.Interactable, -1, 0f, false));
                    drawScale *= s.DrawScale;
                }
        var drawFrame = drawScale == 1f ? frame : Scaled(frame, drawScale);
        if (anyGraphic)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled)
                {
                    var color = g.DrawColor;
                    if (st.Alpha < 1f) color = color.WithAlpha(color.A * st.Alpha);
                    replay.Add(new Replay(null, false, drawList.Count, st.Alpha, st.Blocks));
                    drawStamps.Add(g.stamp);
                    drawList.Add(new UiDrawItem(g, drawFrame, st.Scale, color) { HitFrame = hitFrame, Hittable = st.Blocks && g.RaycastTarget });
                }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var childFrame = UiLayout.Child(drawFrame, child);
            bool same = sameHit && drawScale == 1f;
            Visit(child, childFrame, same ? childFrame : UiLayout.Child(hitFrame, child), same, st);
        }
    }

    // A pressed widget shrinks about its pivot for drawing.
    static UiFrame Scaled(in UiFrame f, float k) => f with { ToScreen = Matrix3x2.CreateScale(k) * f.ToScreen };

    // --- hit testing ----------------------------------------------------------------------------

    /// <summary>The topmost graphic that takes the pointer at <paramref name="screen"/> pixels, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (layoutFrame != World.Time.FrameCount) Layout();
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            if (item.Hittable && item.Graphic.IsActiveAndEnabled && item.HitFrame.ContainsScreenPoint(screen)) return item.Graphic;
        }
        return null;
    }

    /// <summary>Whether the pointer (0 = mouse or first touch) belongs to the UI: it is over a UI graphic,
    /// or it is held after going down on one. The world should ignore such a pointer.</summary>
    public bool IsPointerOverUi(int pointerId = 0) => pointers.TryGetValue(pointerId, out var p) && (p.OverUi || (p.Held && p.PressedOnUi));

    /// <summary>Whether <paramref name="screen"/> is over a UI graphic right now.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    // --- frame ----------------------------------------------------------------------------------

    public override void BeginFrame()
    {
        if (!Relayout()) Layout();
        var input = World.Input;
        var clicks = input.ScriptedClicks;
        for (int i = 0; i < clicks.Count; i++)
        {
            // A panel opened late in the last frame, or by the click before this one, wires its buttons when it starts.
            World.RunPendingStarts();
            Click(clicks[i]);
        }
        Navigate();

        // Pointer 0: the mouse, or the first touch reported as the mouse.
        var pos = input.PointerPosition;
        if (input.PointerDown) PointerDown(0, pos);
        else if (input.PointerHeld) PointerMove(0, pos);
        if (input.PointerUp) PointerUp(0, pos);
        if (!input.PointerHeld && !input.PointerUp) PointerMove(0, pos);

        // Further touches, each its own pointer; a touch that vanished is let go without a click.
        touchIdsSeen.Clear();
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == 0) continue;
            touchIdsSeen.Add(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerDown(t.FingerId, t.Position); break;
                case TouchPhase.Moved: case TouchPhase.Stationary:
                    if (!pointers.TryGetValue(t.FingerId, out var st) || !st.Held) PointerDown(t.FingerId, t.Position);
                    else PointerMove(t.FingerId, t.Position);
                    break;
                case TouchPhase.Ended: PointerUp(t.FingerId, t.Position); break;
                case TouchPhase.Canceled: CancelPointer(t.FingerId); break;
            }
        }
        staleTouchIds.Clear();
        foreach (var (id, st) in pointers)
            if (id != 0 && st.Held && !touchIdsSeen.Contains(id)) staleTouchIds.Add(id);
        foreach (var id in staleTouchIds) CancelPointer(id);
    }

    // --- pointer dispatch -----------------------------------------------------------------------

    PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new PointerState();
        p.Data.PointerId = id;
        return p;
    }

    void Track(PointerState p, Vector2 pos)
    {
        p.Data.Delta = pos - p.Data.Position;
        p.Data.Position = pos;
        p.Over = Raycast(pos);
        p.OverUi = p.Over != null;
        p.Data.PointerCurrent = p.Over?.SceneObject;
        p.Data.Scripted = false;
        UpdateHover(p, p.Over?.SceneObject);
    }

    void UpdateHover(PointerState p, SceneObject? over)
    {
        var target = over == null ? null : HandlerObject<IPointerEnterHandler>(over);
        if (target == p.Hover) return;
        if (p.Hover != null && !p.Hover.IsDestroyed) Send<IPointerExitHandler>(p.Hover, p.Data, static (h, e) => h.OnPointerExit(e));
        p.Hover = target;
        if (target != null) Send<IPointerEnterHandler>(target, p.Data, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>A pointer goes down at <paramref name="screen"/> pixels.</summary>
    public void PointerDown(int pointerId, Vector2 screen)
    {
        var p = State(pointerId);
        if (p.Held) PointerUp(pointerId, p.Data.Position);
        Track(p, screen);
        p.Held = true;
        p.Data.PressPosition = screen;
        p.PressedOnUi = p.OverUi;
        var over = p.Over?.SceneObject;
        p.Press = p.Click = p.Drag = null;
        if (over == null) return;
        p.Press = HandlerObject<IPointerDownHandler>(over);
        p.Click = HandlerObject<IPointerClickHandler>(over);
        p.Drag = HandlerObject<IDragHandler>(over);
        p.Press ??= p.Click;
        p.Data.PointerPress = p.Press;
        PointerFocus(p.Press);
        if (p.Press != null) Send<IPointerDownHandler>(p.Press, p.Data, static (h, e) => h.OnPointerDown(e));
    }

    /// <summary>A pointer moves to <paramref name="screen"/> pixels (held or hovering).</summary>
    public void PointerMove(int pointerId, Vector2 screen)
    {
        var p = State(pointerId);
        bool moved = screen != p.Data.Position;
        Track(p, screen);
        if (p.Held && moved && p.Drag != null && !p.Drag.IsDestroyed)
            Send<IDragHandler>(p.Drag, p.Data, static (h, e) => h.OnDrag(e));
    }

    /// <summary>A pointer is released at <paramref name="screen"/> pixels: pointer-up to what it pressed,
    /// and a click when it is still over the same clickable object.</summary>
    public void PointerUp(int pointerId, Vector2 screen)
    {
        var p = State(pointerId);
        if (!p.Held) { Track(p, screen); return; }
        Track(p, screen);
        p.Held = false;
        var press = p.Press;
        var click = p.Click;
        p.Press = p.Click = p.Drag = null;
        if (press != null && !press.IsDestroyed) Send<IPointerUpHandler>(press, p.Data, static (h, e) => h.OnPointerUp(e));
        var over = p.Over?.SceneObject;
        if (click != null && over != null && !click.IsDestroyed && HandlerObject<IPointerClickHandler>(over) == click)
        {
            TraceClick(click, scripted: false);
            Send<IPointerClickHandler>(click, p.Data, static (h, e) => h.OnPointerClick(e));
        }
        p.Data.PointerPress = null;
        // Touches do not hover once lifted.
        if (pointerId != 0) { UpdateHover(p, null); p.OverUi = false; }
    }

    /// <summary>Lets go of a pointer without a click (a cancelled or vanished touch).</summary>
    public void CancelPointer(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var p)) return;
        var press = p.Press;
        p.Held = false;
        p.Press = p.Click = p.Drag = null;
        if (press != null && !press.IsDestroyed) Send<IPointerUpHandler>(press, p.Data, static (h, e) => h.OnPointerUp(e));
        UpdateHover(p, null);
        p.OverUi = false;
        pointers.Remove(pointerId);
    }

    // --- scripted clicks ------------------------------------------------------------------------

    /// <summary>
    /// Presses and releases an active UI object named <paramref name="nameOrPath"/>: a bare name,
    /// or names joined by '/' that match the end of the object's path. Where several match, the
    /// topmost in draw order wins. Returns false (and logs why) when nothing matches.
    /// </summary>
    public bool Click(string nameOrPath)
    {
        var target = FindForClick(nameOrPath);
        if (target == null)
        {
            Log.Warning($"click: no active UI object '{nameOrPath}'");
            return false;
        }
        var widget = HandlerObject<IPointerClickHandler>(target) ?? HandlerObject<IPointerDownHandler>(target);
        if (widget?.GetComponent<Selectable>() is { IsInteractable: false })
        {
            Log.Warning($"click: '{nameOrPath}' is not interactable");
            return false;
        }
        var data = new PointerEventData { PointerId = -1, Scripted = true, PointerCurrent = target };
        var frame = UiLayout.FrameOf(target, UiLayout.ScreenSize(World));
        data.Position = data.PressPosition = frame.ToScreenPoint(frame.LocalRect.Center);
        var press = HandlerObject<IPointerDownHandler>(target);
        var click = HandlerObject<IPointerClickHandler>(target);
        data.PointerPress = press ?? click;
        if (press != null) Send<IPointerDownHandler>(press, data, static (h, e) => h.OnPointerDown(e));
        if (press != null && !press.IsDestroyed) Send<IPointerUpHandler>(press, data, static (h, e) => h.OnPointerUp(e));
        if (click != null && !click.IsDestroyed)
        {
            TraceClick(click, scripted: true);
            Send<IPointerClickHandler>(click, data, static (h, e) => h.OnPointerClick(e));
        }
        if (press == null && click == null) Log.Warning($"click: '{nameOrPath}' has nothing that takes a click");
        return press != null || click != null;
    }

    /// <summary>The object a scripted click on <paramref name="nameOrPath"/> would reach.</summary>
    public SceneObject? FindForClick(string nameOrPath)
    {
        if (string.IsNullOrWhiteSpace(nameOrPath)) return null;
        Layout();
        var parts = nameOrPath.Trim().Trim('/').Split('/');
        for (int i = objectsInOrder.Count - 1; i >= 0; i--)
        {
            var o = objectsInOrder[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && PathEndsWith(o, parts)) return o;
        }
        return null;
    }

    static bool PathEndsWith(SceneObject o, string[] parts)
    {
        Transform? t = o.Transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t.Name != parts[i]) return false;
            t = t.Parent;
        }
        return true;
    }

    // --- event delivery -------------------------------------------------------------------------

    /// <summary>The nearest object from <paramref name="o"/> up that has an active component handling T.</summary>
    static SceneObject? HandlerObject<T>(SceneObject o) where T : class
    {
        // Walked every frame the pointer is over the UI: the list itself, not its interface (whose
        // enumerator is an allocation).
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    void TraceClick(SceneObject target, bool scripted)
    {
        if (World.TraceWriter == null) return;
        Trace.Write("ui_click", w =>
        {
            w.WriteString("target", target.Transform.HierarchyPath);
            w.WriteBoolean("scripted", scripted);
        });
    }

    // The event goes in as an argument: a lambda capturing it would cost an allocation on every
    // pointer move, taken or not.
    static void Send<T>(SceneObject o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{o.Name}' failed handling a pointer event: {ex}"); }
        }
    }

    public override void ComponentDestroyed(Behaviour component)
    {
        if (component is Canvas c) { canvases.Remove(c); Changed(); }
    }
}
