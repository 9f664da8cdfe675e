using System.Numerics;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Orvane;

/// <summary>
/// One-finger input anywhere on the screen. A ray-casting module that claims every on-screen position
/// (below the UI, which takes its own presses first), one record per pointer the event system tracks,
/// a main pointer that follows the latest touch, and the drag of held pointers accumulated over fixed steps.
/// The game drives it: <see cref="ManualUpdate"/> at the start of each fixed step, <see cref="ManualLateUpdate"/> late in each frame.
/// </summary>
public sealed class FullScreenInputHandler : Component, IPointerRaycaster, IPointerDownHandler, IPointerUpHandler
{
    public const int MainPointerId = int.MinValue;

    /// <summary>Below <see cref="Ragsprint.Engine.Ui.UiRaycaster.DefaultPriority"/>: widgets win.</summary>
    public const int DefaultPriority = 0;

    public interface IPointer
    {
        Vector2 ScreenPosition { get; }
        Vector2 PrevScreenPosition { get; }
        Vector2 DownScreenPosition { get; }
        bool Down { get; }
        bool PrevDown { get; }
        DateTime DownTime { get; }
        int Id { get; }
        int UpdateFrame { get; }
        Vector2 ScreenPositionDelta { get; }
        Vector2 DownScreenPositionDelta { get; }
        Vector2 NormalizedScreenPosition { get; }
        Vector2 NormalizedPrevScreenPosition { get; }
        Vector2 DownNormalizedScreenPosition { get; }
        Vector3 NormalizedScreenPositionDelta { get; }
        Vector2 DownNormalizedScreenPositionDelta { get; }
    }

    public sealed class Pointer : IPointer
    {
        readonly FullScreenInputHandler owner;

        internal Pointer(FullScreenInputHandler owner, int id)
        {
            this.owner = owner;
            Id = id;
        }

        public Vector2 ScreenPosition { get; internal set; }
        public Vector2 PrevScreenPosition { get; internal set; }
        public Vector2 DownScreenPosition { get; internal set; }
        public bool Down { get; internal set; }
        public bool PrevDown { get; internal set; }
        public DateTime DownTime { get; internal set; }
        public int Id { get; }
        public int UpdateFrame { get; internal set; }

        public Vector2 ScreenPositionDelta => ScreenPosition - PrevScreenPosition;
        public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;
        public Vector2 NormalizedScreenPosition => owner.Normalize(ScreenPosition);
        public Vector2 NormalizedPrevScreenPosition => owner.Normalize(PrevScreenPosition);
        public Vector2 DownNormalizedScreenPosition => owner.Normalize(DownScreenPosition);

        public Vector3 NormalizedScreenPositionDelta
        {
            get
            {
                var d = owner.Normalize(ScreenPosition) - owner.Normalize(PrevScreenPosition);
                return new Vector3(d.X, d.Y, 0f);
            }
        }

        public Vector2 DownNormalizedScreenPositionDelta => owner.Normalize(ScreenPosition) - owner.Normalize(DownScreenPosition);

        internal void Press(Vector2 position, int frame)
        {
            Down = true;
            UpdateFrame = frame;
            DownTime = DateTime.Now;
            PrevScreenPosition = ScreenPosition = DownScreenPosition = position;
        }
    }

    /// <summary>Reported as the event camera; reported hits are placed in front of it.</summary>
    public Camera? attachedCamera;

    /// <summary>Distance of every reported hit in front of the camera.</summary>
    public float distanceFromCamera = 1f;

    Dictionary<int, Pointer>? pointers;
    Pointer? mainPointer;
    Vector2 downPointerDelta;
    EventSystem? events;
    readonly List<int> stale = [];

    public int Priority { get; set; } = DefaultPriority;

    public Camera? EventCamera => attachedCamera;

    /// <summary>The event system this module is registered with; it supplies the frame number and the screen size.</summary>
    public EventSystem? Events => events;

    protected override void OnAttached()
    {
        // A copy kept asleep in a template store must not take pointers.
        if (!Node.Scene.IsTemplateStore && Node.Scene.Manager.Context?.Events is { } e) Attach(e);
    }

    protected override void OnDestroyed() => events?.Unregister(this);

    /// <summary>Registers with <paramref name="eventSystem"/> (and leaves any earlier one).</summary>
    public void Attach(EventSystem eventSystem)
    {
        if (events == eventSystem) return;
        events?.Unregister(this);
        events = eventSystem;
        eventSystem.Register(this);
    }

    int Frame => events?.FrameCount ?? 0;

    Vector2 ScreenSize => events?.ScreenSize ?? Vector2.Zero;

    Dictionary<int, Pointer> Pointers => pointers ??= [];

    public Pointer MainPointer => mainPointer ??= new Pointer(this, MainPointerId);

    public Vector2 DownPointerDelta => downPointerDelta;

    public Vector2 DownNormalizedPointerDelta => Normalize(downPointerDelta);

    /// <summary>The finger as this step's level reads it.</summary>
    public FingerInput Finger => new(AnyDown(), DownNormalizedPointerDelta);

    /// <summary>p divided by the screen's short side; zero while no screen size is known.</summary>
    public static Vector2 NormalizePointer(Vector2 p, Vector2 screenSize)
    {
        float m = MathF.Min(screenSize.X, screenSize.Y);
        return m > 0f ? p / m : Vector2.Zero;
    }

    public Vector2 Normalize(Vector2 p) => NormalizePointer(p, ScreenSize);

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var p = eventData.Position;
        var size = ScreenSize;
        if (p.X < 0f || p.Y < 0f || p.X >= size.X || p.Y >= size.Y) return;

        var cam = attachedCamera?.Node;
        var forward = cam?.Forward ?? Vec.Forward;
        var origin = cam?.Position ?? Vector3.Zero;
        resultAppendList.Add(new RaycastResult
        {
            Target = Node,
            Module = this,
            Distance = distanceFromCamera,
            Index = resultAppendList.Count,
            WorldPosition = origin + forward * distanceFromCamera,
            WorldNormal = -forward,
            ScreenPosition = p,
            SortingOrder = 0,
            DisplayIndex = 0,
        });

        int f = Frame;
        var main = MainPointer;
        main.UpdateFrame = f;
        main.ScreenPosition = p;
        var pointer = GetOrCreate(eventData.PointerId);
        pointer.UpdateFrame = f;
        pointer.ScreenPosition = p;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var pointer = GetOrCreate(eventData.PointerId);
        int f = Frame;
        pointer.Press(eventData.Position, f);
        MainPointer.Press(eventData.Position, f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        GetOrCreate(eventData.PointerId).Down = false;
        // Even with other fingers still held.
        MainPointer.Down = false;
    }

    /// <summary>Start of every fixed step: adds the held pointers' movement since the last step to the drag.</summary>
    public void ManualUpdate()
    {
        bool anyHeld = false;
        foreach (var p in Pointers.Values)
        {
            if (p.Down)
            {
                downPointerDelta += p.ScreenPosition - p.PrevScreenPosition;
                anyHeld = true;
            }
            p.PrevScreenPosition = p.ScreenPosition;
            p.PrevDown = p.Down;
        }
        if (!anyHeld) downPointerDelta = Vector2.Zero;
    }

    /// <summary>Late in every frame: forgets the pointers the event system no longer reported this frame.</summary>
    public void ManualLateUpdate()
    {
        var map = Pointers;
        var main = MainPointer;
        int f = Frame;
        stale.Clear();
        foreach (var (id, p) in map)
            if (p.UpdateFrame < f) stale.Add(id);
        foreach (int id in stale)
        {
            map.Remove(id);
            main.Down = false;
        }
    }

    /// <summary>A finger still held from before starts with no drag.</summary>
    public void ResetDownPointers()
    {
        foreach (var p in Pointers.Values) p.DownScreenPosition = p.ScreenPosition;
        MainPointer.DownScreenPosition = MainPointer.ScreenPosition;
        downPointerDelta = Vector2.Zero;
    }

    public bool AnyDown()
    {
        foreach (var p in Pointers.Values)
            if (p.Down) return true;
        return false;
    }

    public Vector2 ScreenPositionDelta()
    {
        var sum = Vector2.Zero;
        foreach (var p in Pointers.Values)
            if (p.Down) sum += p.ScreenPositionDelta;
        return sum;
    }

    public Vector2 NormalizedScreenPositionDelta() => Normalize(ScreenPositionDelta());

    public Pointer? GetPointer(int id) => Pointers.GetValueOrDefault(id);

    public void GetPointers(List<IPointer> dst)
    {
        foreach (var p in Pointers.Values) dst.Add(p);
    }

    public IEnumerable<IPointer> GetPointers() => Pointers.Values;

    Pointer GetOrCreate(int id)
    {
        var map = Pointers;
        if (!map.TryGetValue(id, out var p))
        {
            p = new Pointer(this, id);
            map[id] = p;
        }
        return p;
    }
}
