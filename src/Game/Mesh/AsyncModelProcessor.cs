using System.Numerics;

namespace Orvane;

/// <summary>Runs model cuts on a small pool of worker threads; the level owns one for its lifetime.</summary>
public sealed class AsyncModelProcessor : IDisposable
{
    /// <summary>A background cut of one model into two.</summary>
    public sealed class Job : ThreadPool.Job
    {
        internal Model model = null!;
        internal Model frontOut = null!;
        internal Model backOut = null!;
        internal Plane plane;
        internal float onPlaneTorrelance;
        internal int cutFacePrimitiveListIndex;
        internal Vector2 cutFaceUvCenter;
        internal float cutFaceUvScale;

        public Model Model => model;
        public Model FrontOut => frontOut;
        public Model BackOut => backOut;

        /// <summary>Whether the cut ran to the end (false for refused or aborted cuts; both halves are then empty).</summary>
        public bool Cut { get; private set; }

        public override void Execute()
        {
            Cut = false;
            // Two cuts of the same model never overlap.
            lock (model)
            {
                Cut = model.Cut(frontOut, backOut, plane, onPlaneTorrelance, cutFacePrimitiveListIndex, cutFaceUvCenter, cutFaceUvScale);
            }
        }
    }

    readonly ThreadPool threadPool;

    public AsyncModelProcessor(int threadCount) => threadPool = new ThreadPool(threadCount);

    /// <summary>processorCount ÷ 3 (integer division) when that is at least 2, else 1.</summary>
    public static int DefaultThreadCount(int processorCount) => processorCount / 3 >= 2 ? processorCount / 3 : 1;

    public int ThreadCount => threadPool.ThreadCount;

    public Job CutModel(Model model, Model frontOut, Model backOut, Plane plane, float onPlaneTorrelance,
        int cutFacePrimitiveListIndex, Vector2 cutFaceUvCenter, float cutFaceUvScale)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(frontOut);
        ArgumentNullException.ThrowIfNull(backOut);
        var job = new Job
        {
            model = model,
            frontOut = frontOut,
            backOut = backOut,
            plane = plane,
            onPlaneTorrelance = onPlaneTorrelance,
            cutFacePrimitiveListIndex = cutFacePrimitiveListIndex,
            cutFaceUvCenter = cutFaceUvCenter,
            cutFaceUvScale = cutFaceUvScale,
        };
        threadPool.Add(job);
        return job;
    }

    public void Dispose() => threadPool.Dispose();
}
