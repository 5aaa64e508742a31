namespace Qel.Engine.Desktop;

/// <summary>What the device should do with a source's sound this frame.</summary>
internal enum VoiceCommand
{
    None,
    Play,
    Pause,
    Resume,
    Stop,
}

/// <summary>What the device last did for a source.</summary>
internal struct VoiceState
{
    public int PlayCount;
    public bool Paused;

    public static VoiceState New => new() { PlayCount = -1 };
}

/// <summary>
/// How a device sound follows its engine source: a new <see cref="AudioSource.Play"/> restarts it, a pause
/// holds it and an unpause resumes it, a loop restarts it when the device runs out, a stop (or the end of a
/// one-shot) silences it, and a source on an inactive object or disabled is held like a pause.
/// </summary>
internal static class VoiceRules
{
    public static VoiceCommand Next(AudioSource s, ref VoiceState v, bool devicePlaying)
    {
        var heard = s.IsActiveAndEnabled;
        if (s.PlayCount != v.PlayCount)
        {
            v.PlayCount = s.PlayCount;
            v.Paused = false;
            return s.IsPlaying && heard ? VoiceCommand.Play : devicePlaying ? VoiceCommand.Stop : VoiceCommand.None;
        }

        if (s.IsPlaying && heard)
        {
            if (v.Paused)
            {
                v.Paused = false;
                return VoiceCommand.Resume;
            }

            return s.Loop && !devicePlaying ? VoiceCommand.Play : VoiceCommand.None;
        }

        if (s.IsPaused || s.IsPlaying)
        {
            if (!v.Paused && devicePlaying)
            {
                v.Paused = true;
                return VoiceCommand.Pause;
            }

            return VoiceCommand.None;
        }

        if (devicePlaying || v.Paused)
        {
            v.Paused = false;
            return VoiceCommand.Stop;
        }

        return VoiceCommand.None;
    }
}
