namespace Leapling.Profile;

/// <summary>
/// Values fixed when the game is built, from the build's properties (the other half of this class is written by
/// the build; see the README). An empty value means the build has none.
/// </summary>
public static partial class BuildSettings
{
    /// <summary>True when <see cref="MoreGamesAddress"/> is a page the game would open.</summary>
    public static bool HasMoreGamesPage => IsWebAddress(MoreGamesAddress);

    /// <summary>An absolute http or https address: the only kind the game opens or sends to.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
