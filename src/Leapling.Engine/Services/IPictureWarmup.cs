namespace Leapling.Engine;

/// <summary>
/// Pictures about to be shown for the first time, told to the host that draws them, which may get them ready for
/// its graphics card meanwhile (drawing again those that have let go of their pixels, off the game thread); what
/// is drawn is the same either way. The host fills it where there is one.
/// </summary>
public interface IPictureWarmup
{
    /// <summary><paramref name="picture"/> will be shown soon (a background about to fade in once the old one has faded out).</summary>
    void ComingUp(Texture picture);
}
