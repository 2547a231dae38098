using Dropwise.Engine.Scene;

namespace Dropwise.Game.Shell;

/// <summary>
/// A window that loses the focus or is minimised: where the page is pausable the game pauses as
/// the back key would pause it, and it goes quiet; with the focus back the sound returns as the
/// sound setting says (a game switched off stays silent), and the pause stays for the player to end.
/// </summary>
public sealed class FocusPause : Behaviour
{
    public Navigator? navigatorRef;

    /// <summary>Whether the window has the focus, as the host last said.</summary>
    public bool focused = true;

    public void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus == focused) return;
        focused = hasFocus;
        Navigator? nav = navigatorRef;
        if (!hasFocus)
        {
            if (nav is { pausable: true, paused: false }) nav.PauseToggle();
            Audio.Volume = 0f;
        }
        else
        {
            Audio.Volume = nav is null || nav.audioOn ? 1f : 0f;
        }
    }
}
