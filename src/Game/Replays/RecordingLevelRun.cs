/*
 * Reports a level's start, fixed steps, frame passes and changes of man to the journal around the
 * forwarded calls. Passing itself along lets the journal ignore a run that is not the one being
 * recorded.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Replays;

/// <summary>The running level, passed through unchanged, with every input it reads written to the journal.</summary>
public sealed class RecordingLevelRun(ILevelRun inner, ReplayJournal journal, Func<int> manSeed) : LevelRunDecorator(inner)
{
    public override void ManualStart(LevelStartArgs args)
    {
        // Begin captures the shared generator's state, so it must run before the level can draw
        // from it.
        journal.Begin(this, args);
        base.ManualStart(args);
        journal.Started(this, manSeed());
    }

    public override void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor)
    {
        // Journaled first, so a step that throws is still in the recording.
        journal.Step(this, finger);
        base.ManualFixedUpdate(deltaTime, finger, enemySpeedControlFactor);
    }

    public override void ManualUpdate(float deltaTime, Camera? camera)
    {
        journal.Frame(this, deltaTime);
        base.ManualUpdate(deltaTime, camera);
    }

    public override void ChangeMan(Template? manPrefab, Vector3? manColor)
    {
        journal.ChangeMan(this, manPrefab?.Path ?? "", manColor);
        base.ChangeMan(manPrefab, manColor);
    }
}
