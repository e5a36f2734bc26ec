using Gyrotops.Engine;

namespace Gyrotops.Desktop;

/// <summary>Draws the runtime's UI over the 3D scene. (Placeholder: draws nothing yet.)</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Runtime runtime;

    public UiRenderer(Runtime runtime) => this.runtime = runtime;

    /// <summary>Draws the UI for a screen of this size, after the 3D pass.</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        _ = runtime;
        _ = screenWidth;
        _ = screenHeight;
    }

    public void Dispose()
    {
    }
}
