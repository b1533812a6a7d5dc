using System.Globalization;
using System.Text;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;
using Leapling.Replay;

namespace Leapling.Board;

/// <summary>
/// The "Board" view of the menu's daily challenge: the day's top ten, the player's own rank and best, and "Race the
/// leader", which starts the daily with the top run as the ghost. The name the board shows is asked the first time
/// and kept. With no board set it says so and nothing is sent. Everything it shows comes from the
/// <see cref="BoardService"/>'s background work; it only reads what has arrived.
/// </summary>
public class BoardPanel : Behaviour
{
    public SceneObject? panel;
    public UiText? heading;
    public UiText? lines;
    public UiText? own;
    public UiText? status;
    public SceneObject? nameRow;
    public TextEntry? nameEntry;
    public UiText? nameNote;
    public UiButton? race;
    public AudioClip? clickSfx;

    public const string NoBoard = "No board is set. Add its address in Settings to share your daily runs.";
    public const string Unavailable = "board unavailable";
    public const string AskName = "Your name on the board";
    public const string BadName = "1 to 16 letters, digits or signs";

    /// <summary>Seconds between looks at the board while the view is open.</summary>
    public const float RefreshEvery = 15f;

    AudioSource? audioSource;
    DateOnly day;
    /// <summary>The leader's run has arrived to be raced; the menu that shows this view plays it.</summary>
    public event Action<RunFile>? Racing;

    BoardView shown;
    bool hasShown, raceAsked;
    float sinceRefresh;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        if (nameEntry is not null) nameEntry.Kept += KeepName;
        BoardService.Wake(Engine);
    }

    public void OpenBoard()
    {
        Click();
        day = Daily.Today();
        BoardService.Wake(Engine);
        hasShown = false;
        raceAsked = false;
        panel?.SetActive(true);
        if (nameEntry is not null) nameEntry.SetValue(BoardSettings.Name(Store));
        Look();
    }

    public void CloseBoard()
    {
        Click();
        panel?.SetActive(false);
    }

    /// <summary>Asks for the top run; the daily starts with it as the ghost once it has come.</summary>
    public void RaceLeader()
    {
        Click();
        if (!BoardSettings.HasBoard(Store)) return;
        raceAsked = true;
        BoardService.Of(Engine).FetchLeader();
        hasShown = false;
    }

    void KeepName(string name)
    {
        if (!BoardSettings.IsName(name))
        {
            if (nameNote is not null) nameNote.Text = BadName;
            return;
        }
        BoardSettings.SetName(Store, name);
        Store.Flush();
        BoardService.Wake(Engine);
        hasShown = false;
        Look();
    }

    void Look()
    {
        sinceRefresh = 0;
        if (BoardSettings.HasBoard(Store) && BoardSettings.Name(Store).Length > 0) BoardService.Of(Engine).Refresh(day);
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (nameEntry is not { Editing: true } && Input.Take(InputAction.Back)) { CloseBoard(); return; }

        if (!BoardSettings.HasBoard(Store))
        {
            ShowOff();
            return;
        }
        bool named = BoardSettings.Name(Store).Length > 0;
        nameRow?.SetActive(!named || nameEntry is { Editing: true });
        if (!named)
        {
            ShowText(heading, AskName);
            ShowText(lines, "");
            ShowText(own, "");
            ShowText(status, "");
            race?.Object.SetActive(false);
            return;
        }

        var service = BoardService.Of(Engine);
        sinceRefresh += Time.DeltaTime;
        var view = service.Read();
        // A board that changed under the view (a run of ours ranked) or the time come round: look again.
        if (!view.Loading && (view.Board is null && !view.Unavailable || sinceRefresh >= RefreshEvery)) { Look(); view = service.Read(); }

        if (raceAsked && service.TakeLeader() is { } leader)
        {
            raceAsked = false;
            panel?.SetActive(false);
            Racing?.Invoke(leader);
            return;
        }
        if (hasShown && view == shown) return;
        shown = view;
        hasShown = true;
        Show(view);
    }

    void ShowOff()
    {
        nameRow?.SetActive(false);
        race?.Object.SetActive(false);
        ShowText(heading, "Today's board");
        ShowText(lines, NoBoard);
        ShowText(own, "");
        ShowText(status, "");
    }

    void Show(in BoardView view)
    {
        var inv = CultureInfo.InvariantCulture;
        ShowText(heading, "Today's board · " + BoardApi.Day(day));
        var b = view.Board;
        if (b is null) ShowText(lines, view.Loading ? "Loading…" : Unavailable);
        else if (b.Top.Count == 0) ShowText(lines, "No runs on today's board yet. Be the first!");
        else
        {
            var text = new StringBuilder();
            foreach (var e in b.Top)
            {
                if (text.Length > 0) text.Append('\n');
                text.Append(e.Rank.ToString(inv)).Append(".  ").Append(e.Name).Append("   ").Append(e.Score.ToString(inv));
            }
            ShowText(lines, text.ToString());
        }

        int best = Daily.BestOf(Store, day);
        string yours = best > 0 ? "Your best today " + best.ToString(inv) : "No daily run of yours today yet";
        if (b?.Own is { } o) yours = $"You are #{o.Rank.ToString(inv)} of {b.Players.ToString(inv)} with {o.Score.ToString(inv)} · " + yours;
        ShowText(own, yours);

        string state = "";
        if (view.LastRefusal is { } why) state = "Your run was turned down: " + why;
        if (view.Queued > 0)
            state = (view.Queued == 1 ? "1 run" : view.Queued.ToString(inv) + " runs") + " waiting to be sent" + (view.Unavailable ? " · " + Unavailable : "");
        else if (view.Unavailable && b is not null) state = Unavailable;
        if (raceAsked && view.LeaderLoading) state = "Fetching the leader's run…";
        else if (view.LeaderProblem is { } p) state = p;
        ShowText(status, state);

        race?.Object.SetActive(b is { Top.Count: > 0 });
    }

    static void ShowText(UiText? t, string text)
    {
        if (t is not null && t.Text != text) t.Text = text;
    }

    void Click()
    {
        if (audioSource is not null) Utilities.PlaySFX(audioSource, clickSfx, 1f, false);
    }
}
