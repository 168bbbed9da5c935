using QuizVault.Engine.Scenes;

namespace QuizVault.Engine.Audio;

/// <summary>
/// Plays one clip at a time through the engine's <see cref="AudioOutput.Mixer"/>. Its controls are called on
/// the main thread; the mixer reads and advances it on the audio thread, both under the source's own lock.
/// A paused source keeps its place; a stopped one starts again from the beginning.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly object Gate = new();
    private AudioClip? _clip;
    private bool _playing, _paused, _loop;
    private float _volume = 1f;

    // mixer side, under Gate
    internal double Position;       // source frames into an in-memory clip
    internal double StreamFrac;     // fractional read position in the pulled stream frames
    internal float[] StreamBuf = Array.Empty<float>();
    internal int StreamFrames;      // frames pending in StreamBuf
    internal int Generation;        // bumped when the clip or the play position changes

    /// <summary>Kept for the component's contract; sources never start by themselves.</summary>
    public bool playOnAwake { get; set; }

    public AudioClip? clip
    {
        get { lock (Gate) return _clip; }
        set
        {
            lock (Gate)
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                _playing = _paused = false;
                ResetPosition();
            }
        }
    }

    public bool loop
    {
        get { lock (Gate) return _loop; }
        set { lock (Gate) _loop = value; }
    }

    /// <summary>0 (silent) to 1.</summary>
    public float volume
    {
        get { lock (Gate) return _volume; }
        set { lock (Gate) _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>True while the clip plays (false while paused, after Stop and after a one-shot clip ended).</summary>
    public bool isPlaying
    {
        get { lock (Gate) return _playing && !_paused; }
    }

    /// <summary>Plays the clip from the start (or resumes it, when paused).</summary>
    public void Play()
    {
        lock (Gate)
        {
            if (_clip == null) return;
            if (_paused) { _paused = false; return; }
            _playing = true;
            ResetPosition();
        }
        AudioOutput.Mixer.Add(this);
    }

    public void Pause()
    {
        lock (Gate) if (_playing) _paused = true;
    }

    public void UnPause()
    {
        lock (Gate) _paused = false;
    }

    public void Stop()
    {
        lock (Gate)
        {
            _playing = _paused = false;
            ResetPosition();
        }
        AudioOutput.Mixer.Remove(this);
    }

    private void ResetPosition()
    {
        Position = 0;
        StreamFrac = 0;
        StreamFrames = 0;
        Generation++;
    }

    /// <summary>What the mixer needs for one block, read under the lock.</summary>
    internal bool Snapshot(out AudioClip clip, out bool loop, out float volume)
    {
        clip = _clip!;
        loop = _loop;
        volume = _volume;
        return _clip != null && _playing && !_paused && !_clip.IsDestroyed;
    }

    /// <summary>A one-shot clip ran out (mixer side, under the lock).</summary>
    internal void EndedOnMixer()
    {
        _playing = false;
        ResetPosition();
    }

    internal bool IsActiveOnMixer => _playing;

    protected override void OnDestroy()
    {
        Stop();
    }
}
