using static SDL.SDL3;

namespace Tunelark.Platform.Services;

/// <summary>
/// Opens web pages in the system's browser. Only the https addresses the app configured are opened; anything else
/// is refused with a log line. Without a display (headless runs, tests) the address is logged instead of opened,
/// so no run without a person in front of it starts a browser.
/// </summary>
public sealed class Browser
{
    const string Tag = "BROWSER: ";
    readonly HashSet<string> _allowed = new(StringComparer.Ordinal);

    /// <summary>The addresses this browser may open; each must be an absolute https address.</summary>
    public Browser(params string[] allowedAddresses)
    {
        foreach (var address in allowedAddresses)
        {
            if (!IsPlainHttps(address))
                throw new ArgumentException($"'{address}' is not an absolute https address, so it cannot be opened in the browser.", nameof(allowedAddresses));
            _allowed.Add(address);
        }
    }

    public IReadOnlyCollection<string> AllowedAddresses => _allowed;

    /// <summary>
    /// Opens a configured address: true when it was handed to the system's browser or, without a display, logged
    /// in its place. An address that was not configured, or a browser that cannot be started, gives an error line
    /// and false.
    /// </summary>
    public bool Open(string address)
    {
        if (!_allowed.Contains(address))
        {
            Diagnostics.Debug.LogError($"{Tag}refused to open '{address}': it is not one of the app's configured addresses.");
            return false;
        }
        if (!Hosting.SdlVideo.HasDisplay)
        {
            Diagnostics.Debug.Log($"{Tag}no display in this run; would open '{address}'.");
            return true;
        }
        if (SDL_OpenURL(address)) return true;
        Diagnostics.Debug.LogError($"{Tag}could not open '{address}' in the system's browser: {SDL_GetError()}");
        return false;
    }

    // No user name or password in the address: a page link has no business carrying them.
    static bool IsPlainHttps(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps &&
        string.IsNullOrEmpty(uri.UserInfo) && !string.IsNullOrEmpty(uri.Host);
}
