namespace Breachline.Platform;

/// <summary>
/// What the game asks of the application around it: quitting, opening links, the pointer lock,
/// quality level and resolution. The desktop shell reads these and acts; headless runs only record them.
/// </summary>
public sealed class AppHost(Engine engine)
{
    public bool QuitRequested { get; private set; }
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    public int QualityLevel { get; set; } = 1;
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// The size the 3D scene is drawn at before it is stretched to the window (the graphics level);
    /// null draws at the window's own size. Never larger than the window.
    /// </summary>
    public (int Width, int Height)? RenderResolution { get; set; }

    /// <summary>The application is in front and receives input.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the application gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host reports the focus; only changes are passed on.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Set by the host to open links in the user's browser.</summary>
    public Action<string>? UrlOpener { get; set; }

    public void Quit()
    {
        QuitRequested = true;
        engine.Log.Info("Application quit requested");
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            engine.Log.Warning($"refused to open a link that is not http(s): {url}");
            return;
        }
        if (UrlOpener is null) engine.Log.Info($"open link: {uri}");
        else UrlOpener(uri.ToString());
    }

    public void SetResolution(int width, int height, bool fullScreen) => RequestedResolution = (width, height, fullScreen);

    /// <summary>The pending resolution change, cleared once taken.</summary>
    public (int Width, int Height, bool FullScreen)? TakeResolutionRequest()
    {
        var r = RequestedResolution;
        RequestedResolution = null;
        return r;
    }
}
