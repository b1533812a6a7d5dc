using System.Numerics;
using Leapling.Engine;

namespace Leapling.Game;

/// <summary>The level layout: where the chain starts, the platform kinds, the difficulty steps.</summary>
[DesignerData]
public class LevelSettings
{
    /// <summary>X origin of the chain and parent of every platform copy; its height plays no part.</summary>
    public SceneObject? LevelStartPoint;
    /// <summary>The platform kinds, in the order their copies are made.</summary>
    public List<Platforms> Platforms = new();
    /// <summary>The difficulty steps, examined in array order.</summary>
    public Difficulty[] difficulties = Array.Empty<Difficulty>();
}

/// <summary>One platform kind: its template, how many copies, and the random gap and height after it.</summary>
[DesignerData]
public class Platforms
{
    public SceneObject? platformPrefab;
    public int preloadCount = 5;
    /// <summary>x: least gap after a platform of this kind; y: least height.</summary>
    public Vector2 minPos = Vector2.Zero;
    /// <summary>x: greatest gap; y: greatest height.</summary>
    public Vector2 maxPos = Vector2.Zero;
}

/// <summary>One platform copy and its parts, kept together by the controller.</summary>
public class PreloadedPlatforms
{
    public SceneObject? platformTransform;
    public BoxCollider2D? platformCollider;
    public Vector2 minPos;
    public Vector2 maxPos;
    public Platform? platform;
}

/// <summary>One difficulty step, applied once the score reaches <see cref="scoreAmount"/>.</summary>
[DesignerData]
public class Difficulty
{
    public int scoreAmount;
    public Color scoreTextColor = Color.White;
    /// <summary>Speed magnitude for every platform that does not circle.</summary>
    public float movePlatformSpeed;
    public float movePlatformStopTime;
    /// <summary>Speed magnitude for every circling platform.</summary>
    public float pivotPlatformSpeed;
    /// <summary>Set while a run has applied this step; scene data leaves it false.</summary>
    public bool reached;
}

/// <summary>Score and coin display.</summary>
[DesignerData]
public class ScoreSettings
{
    public UiText? ScoreInfo;
    public int scorePerJump = 1;
    public AudioClip? scoreSFX;
    /// <summary>The coin counter; its fourth child carries the text with the count.</summary>
    public SceneObject? CoinsInfo;
    /// <summary>The flying coin: a template, replaced at start by its copy on the display canvas.</summary>
    public SceneObject? coinPrefab;
    public AudioClip? coinSFX;
}

/// <summary>The full-screen flash of a game over.</summary>
[DesignerData]
public class DeathEffect
{
    public UiImage? effectImage;
    /// <summary>Opacity units per second by which the flash fades.</summary>
    public float effectSpeed;
}

/// <summary>The characters and where the chosen one appears.</summary>
[DesignerData]
public class PlayerSettings
{
    /// <summary>One template per character; names match the names the shop stores.</summary>
    public SceneObject[] playerPrefabs = Array.Empty<SceneObject>();
    public SceneObject? spawnPosition;
}

/// <summary>The game-over panel.</summary>
[DesignerData]
public class GameOverSettings
{
    public AudioClip? gameOverSfx;
    public AudioClip? clickSfx;
    public SceneObject? gameOverPanel;
    public Vector2 normalPosition = Vector2.Zero;
    public UiText? Score;
    public UiText? BestScore;
    public SceneObject? newBestScoreImg;
    public UiButton? restartButton;
    public UiButton? menuButton;
    public int menuSceneIndex;
}

/// <summary>Background music and the source it plays on.</summary>
[DesignerData]
public class Ambience
{
    /// <summary>Background music audio clip.</summary>
    public AudioClip? musicLoop;
    /// <summary>Background music audio source.</summary>
    public AudioSource? ambienceSource;
}
