/// <summary>Shader level-of-detail ceiling per graphics level.</summary>
public sealed class GraphicsShader
{
    public const int high = 700;
    public const int medium = 400;
    public const int low = 200;
}
