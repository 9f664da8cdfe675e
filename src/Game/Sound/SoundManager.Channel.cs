/*
 * Takes one voice through request, wait, play, fade and stop. RequestPlay takes a reference on the
 * clip and sets the starting level; Update, run by ManualUpdate with each frame step, then waits
 * out delay and load, starts the voice, moves the fade and notices when the voice has ended. Stop
 * gives the reference back and frees the channel. BaseVolume and fadedVolume leave out the group
 * and master levels, which come in as the modifier when a gain is set.
 */
using Ragsprint.Engine.Platform;

namespace Orvane;

public sealed partial class SoundManager
{
    /// <summary>
    /// One voice of the back end and what plays on it. The back end cannot report a play position, so the channel
    /// counts it itself as elapsed time × pitch.
    /// </summary>
    public sealed class Channel
    {
        readonly IAudioVoice voice;
        readonly Func<double> now;
        /// <summary>
        /// playRequested lasts from the request until the voice starts; actuallyStarted is set only
        /// once the counted position has moved.
        /// </summary>
        bool playRequested, actuallyStarted, paused, loop;
        float delay, fadeSpeed, fadedVolume, pitch = 1f;
        /// <summary>
        /// lastTime is the last counted position at which the voice still reported playing; Resume
        /// goes back to it.
        /// </summary>
        double position, lastTime;

        internal Channel(string name, IAudioVoice voice, Func<double> now)
        {
            Name = name;
            this.voice = voice;
            this.now = now;
        }

        public string Name { get; }
        public bool Playing { get; private set; }
        public Clip? Clip { get; private set; }

        /// <summary>The requested level, capped at 0 dB.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>The level last applied to the voice, in dB (modifiers included).</summary>
        public float Volume { get; private set; }

        /// <summary>Seconds on the manager's clock; infinite for loops.</summary>
        public double EstimatedEndTime { get; private set; }

        public bool Busy => playRequested || Playing;
        public bool Loop => loop;
        public bool Paused => paused;
        public float Pitch => pitch;

        /// <summary>Seconds into the clip (wrapped for loops).</summary>
        public double PlayPosition => position;

        internal bool Holds(string name) => Clip != null && Clip.Name == name;

        internal void RequestPlay(Clip clip, float baseVolume, float modifier, bool loop, float pitch, float delay,
            float fadeDuration, bool startPaused, float silence)
        {
            // A clip already known to have failed leaves the channel as it was, including anything
            // playing on it.
            if (clip.Failed) return;
            Stop();
            if (float.IsNaN(baseVolume)) baseVolume = silence;
            // A positive request plays at full level: the cap applies to the faded level too.
            baseVolume = MathF.Min(baseVolume, 0f);
            BaseVolume = Volume = baseVolume;
            this.loop = loop;
            this.pitch = float.IsFinite(pitch) ? pitch : 1f;
            Clip = clip;
            clip.ReferenceCount++;
            playRequested = true;
            if (fadeDuration > 0f)
            {
                // Decibels per second: from −80 dB to −20 dB in 2 s gives 30.
                fadeSpeed = (baseVolume - silence) / fadeDuration;
                fadedVolume = silence;
            }
            else
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }
            voice.SetGain(ToGain(fadedVolume + modifier));
            this.delay = delay;
            paused = startPaused;
            // A step of zero length starts a loaded clip without delay in this very call, not one
            // frame later.
            Update(0f, modifier, silence);
            // A clip still loading has length 0, so its estimate is the present clock until Update
            // sets the real one at the start.
            EstimatedEndTime = loop ? double.PositiveInfinity : now() + clip.LengthSeconds;
        }

        internal void Update(float deltaTime, float modifier, float silence)
        {
            if (paused) return;
            bool startedNow = false;
            if (playRequested)
            {
                // Tested before the subtraction, so the frame that uses up the delay still waits
                // and the voice starts on the next one. The delay also runs down while the clip
                // loads.
                bool waiting = delay > 0f;
                delay -= deltaTime;
                if (waiting || Clip!.Loading) return;
                playRequested = false;
                // The load can fail after the request was accepted; stopping then gives back the
                // reference and frees the channel.
                if (Clip.AudioClip is not { } audioClip)
                {
                    Stop();
                    return;
                }
                position = lastTime = 0;
                Volume = fadedVolume + modifier;
                voice.Play(audioClip, ToGain(Volume), pitch, loop);
                Playing = true;
                startedNow = true;
                // A clip that finished loading late ends later than first estimated.
                if (!loop) EstimatedEndTime = now() + audioClip.LengthSeconds;
            }
            if (!Playing) return;

            if (fadeSpeed != 0f)
            {
                fadedVolume = Math.Clamp(fadedVolume + fadeSpeed * deltaTime, silence, 0f);
                if (fadeSpeed < 0f && fadedVolume <= silence)
                {
                    Stop();
                    return;
                }
            }

            // The step that starts the voice is not counted, since nothing had played during it.
            if (!startedNow) Advance(deltaTime);
            bool sourcePlaying = voice.IsPlaying;
            if (sourcePlaying) lastTime = position;
            float target = fadedVolume + modifier;
            if (Volume != target)
            {
                Volume = target;
                voice.SetGain(ToGain(target));
            }
            // Until the position has moved, a voice that does not report playing is taken as not
            // yet started, not as finished.
            if (position > 0) actuallyStarted = true;
            if (!sourcePlaying && actuallyStarted)
            {
                if (loop) Resume();
                else Stop();
            }
        }

        void Advance(float deltaTime)
        {
            // A negative pitch counts as zero, so the position never runs backwards.
            position += deltaTime * MathF.Max(pitch, 0f);
            var length = Clip?.LengthSeconds ?? 0f;
            // In a 3 s loop, 2.9 s plus 0.2 s wraps to 0.1 s. The length check avoids a remainder
            // by zero, which would turn the position into NaN.
            if (loop && length > 0f && position >= length) position %= length;
        }

        // The platform stopped a loop: start it again. Voices cannot seek, so it restarts from the top while the
        // counted position carries on from where it was.
        void Resume()
        {
            if (Clip?.AudioClip is not { } audioClip) return;
            position = lastTime;
            voice.Play(audioClip, ToGain(Volume), pitch, loop: true);
        }

        /// <summary>
        /// Works on an idle channel too: Clip is cleared together with its count, so one play gives
        /// back one reference.
        /// </summary>
        internal void Stop()
        {
            voice.Stop();
            if (Clip != null)
            {
                Clip.ReferenceCount--;
                Clip = null;
            }
            playRequested = actuallyStarted = Playing = false;
            fadeSpeed = 0f;
        }

        internal void StopWithFade(float fadeDuration, float silence)
        {
            if (!Busy) return;
            // From a level at or below silence the speed would come out zero or positive, and the
            // fade would never end in a stop.
            if (fadeDuration <= 0f || BaseVolume <= silence)
            {
                Stop();
                return;
            }
            fadeSpeed = (silence - BaseVolume) / fadeDuration;
        }

        internal void SetPitch(float value)
        {
            if (!float.IsFinite(value)) return;
            pitch = value;
            voice.SetPitch(value);
        }

        internal void SetVolume(float value, float modifier)
        {
            if (float.IsNaN(value)) return;
            BaseVolume = MathF.Min(value, 0f);
            // During a fade only BaseVolume changes, so the running fade does not jump.
            if (fadeSpeed == 0f) fadedVolume = BaseVolume;
            if (Playing)
            {
                Volume = fadedVolume + modifier;
                voice.SetGain(ToGain(Volume));
            }
        }

        /// <summary>
        /// ManualUpdate calls this after updating the channels, so the voice starts on the
        /// following frame.
        /// </summary>
        internal void Unpause() => paused = false;
    }
}
