using Qel.Engine;

/// <summary>Feeds the real time since start to every shader as "_Timer".</summary>
public class ShaderTimer : Component
{
    protected override void OnFrame() => Engine.Graphics.SetGlobalFloat("_Timer", (float)Engine.Time.RealTime);
}
