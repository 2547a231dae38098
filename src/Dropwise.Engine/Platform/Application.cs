namespace Dropwise.Engine.Platform;

/// <summary>The application around the game: quitting, and what platform it runs on.</summary>
public interface IApplication
{
    void Quit();

    bool QuitRequested { get; }

    /// <summary>True on the phone platform with its own advertising ids; the desktop build says false.</summary>
    bool IsIOS { get; }
}

public sealed class DesktopApplication : IApplication
{
    public bool QuitRequested { get; private set; }

    public bool IsIOS => false;

    public void Quit() => QuitRequested = true;
}
