using Breachline.Game.Options;
using Breachline.Platform;

namespace Breachline.Game.Menu;

/// <summary>
/// Escape (or the back key) in the menu: closes the quit question when it is open, leaves a sub-screen
/// for the main one, and on the main screen asks before quitting.
/// </summary>
public sealed class MenuEscape : Behaviour
{
    public ManagerMenu? menu;
    public GameObject? QuitPanel;

    protected override void Start()
    {
        menu ??= FindObjectOfType<ManagerMenu>();
        QuitPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetDeviceKeyDown(KeyCode.Escape)) return;
        if (Engine.UI.Focused is not null) return;
        // Escape that stopped a key rebinding is spent.
        foreach (var screen in FindObjectsOfType<DesktopOptionsScreen>())
            if (screen.listening.Length > 0 || screen.escapeTakenFrame == Time.FrameCount) return;
        if (QuitPanel is { ActiveSelf: true }) CancelQuit();
        else if (menu is { InSubScreen: true }) menu.Back();
        else AskQuit();
    }

    public void AskQuit() => QuitPanel?.SetActive(true);
    public void CancelQuit() => QuitPanel?.SetActive(false);
    public void ConfirmQuit() => Application.Quit();
}
