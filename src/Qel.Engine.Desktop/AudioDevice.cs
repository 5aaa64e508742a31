/*
 * Keeps one device voice per engine audio source and brings it in line with the source at each
 * Sync. Follow picks the clip file, gives the voice its own alias of the shared sound, sets the
 * volume and carries out the command VoiceRules derives from the source and the voice's state.
 * Sources missing from the current sync lose their voice, while loaded clips stay cached until
 * Dispose. Without an audio device, Sync and Dispose do nothing.
 */
using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>
/// Makes the speakers follow the engine's audio sources: each source plays its own alias of a clip loaded
/// once per file; volume, loop, pause and the listener volume are applied every frame.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    /// <summary>
    /// Clips by file path; a null value records a failed load, so it is neither tried nor logged
    /// again.
    /// </summary>
    private readonly Dictionary<string, Sound?> mClips = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by reference, so two sources with equal settings still get separate voices.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> mVoices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> mGone = [];
    private int mFrame;

    public AudioDevice()
    {
        Ready = NativeProbes.Quietly(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        if (!Ready)
        {
            Log.Warning("[Window] no audio device; the game runs silent");
        }
    }

    public bool Ready { get; }

    /// <summary>Sounds started on the device (plays, restarts and loop rounds).</summary>
    public int Starts { get; private set; }

    /// <summary>Sources followed at the last sync.</summary>
    public int Voices => mVoices.Count;

    public void Sync(AudioState audio)
    {
        if (!Ready)
        {
            return;
        }

        mFrame++;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!mVoices.TryGetValue(s, out var v))
            {
                v = new Voice();
                mVoices[s] = v;
            }

            // Stamps the voice with this sync's number. If sync 7 does not list a source, its
            // voice still says 6 and is dropped below.
            v.Seen = mFrame;
            Follow(s, v, audio);
        }

        foreach (var (s, v) in mVoices)
        {
            if (v.Seen != mFrame)
            {
                mGone.Add(s);
            }
        }

        foreach (var s in mGone)
        {
            Release(mVoices[s]);
            mVoices.Remove(s);
        }

        mGone.Clear();
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        // Aliases go before the clips, because an alias shares the sample data of the sound it was
        // made from.
        foreach (var v in mVoices.Values)
        {
            Release(v);
        }

        mVoices.Clear();
        foreach (var c in mClips.Values)
        {
            if (c is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }

        mClips.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Release(Voice v)
    {
        if (v.Sound is { } s)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }

        v.Sound = null;
        v.File = null;
    }

    private void Follow(AudioSource s, Voice v, AudioState audio)
    {
        // A missing clip, a placeholder or a clip without a source path counts as no file, which
        // silences the voice.
        var file = s.Clip is { IsPlaceholder: false, Source: { } f } ? f : null;
        // Only a change of file rebuilds the voice. Going from a.wav to b.wav stops and unloads
        // the old alias and resets the state to New, so the rules start afresh for the new clip.
        if (!string.Equals(file, v.File, StringComparison.Ordinal))
        {
            Release(v);
            // Recorded even if the clip then fails to load, so the following frames see no change
            // and leave the voice silent.
            v.File = file;
            v.State = VoiceState.New;
            if (file is not null && Clip(file, s.Clip!) is { } clip)
            {
                v.Sound = Raylib.LoadSoundAlias(clip);
            }
        }

        if (v.Sound is not { } sound)
        {
            return;
        }

        // Applied each sync, before any play command, so a new sound starts at the right volume.
        Raylib.SetSoundVolume(sound, s.EffectiveVolume(audio));
        // The state is passed by reference, so the rules can remember in the voice what they
        // decided for the next sync.
        switch (VoiceRules.Next(s, ref v.State, Raylib.IsSoundPlaying(sound)))
        {
            case VoiceCommand.Play:
                Raylib.PlaySound(sound);
                Starts++;
                break;
            case VoiceCommand.Pause:
                Raylib.PauseSound(sound);
                break;
            case VoiceCommand.Resume:
                Raylib.ResumeSound(sound);
                break;
            case VoiceCommand.Stop:
                Raylib.StopSound(sound);
                break;
        }
    }

    private Sound? Clip(string file, AudioClip source)
    {
        if (mClips.TryGetValue(file, out var c))
        {
            return c;
        }

        var name = source.Name;
        Sound sound;
        if (source.Data is { } data)
        {
            // A clip read from a content bundle: decoded from its WAV bytes.
            var wave = Raylib.LoadWaveFromMemory(".wav", data);
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples, so the decoded wave can be freed at once.
            Raylib.UnloadWave(wave);
        }
        else
        {
            sound = Raylib.LoadSound(file);
        }

        c = Raylib.IsSoundValid(sound) ? sound : null;
        if (c is null)
        {
            Log.Error($"[Window] cannot load sound '{name}' from {file}; it stays silent");
        }

        // Failures are stored too. The path is the whole key, so a later clip with the same path
        // gets this sound even if its data differs.
        mClips[file] = c;
        return c;
    }

    private sealed class Voice
    {
        public Sound? Sound;
        public string? File;
        public VoiceState State = VoiceState.New;
        /// <summary>
        /// Number of the last sync that listed the source.
        /// </summary>
        public int Seen;
    }
}
