using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>The full-screen fade: to transparent at scene start, to black then a scene load on request.</summary>
public class BlackOut : Behaviour
{
    static BlackOut? instance;

    public string Scenename = "";

    public static BlackOut? Instance
    {
        get
        {
            if (!Alive(instance)) instance = FindFirst<BlackOut>();
            return instance;
        }
    }

    public void LoadScene(string scenename)
    {
        Scenename = scenename;
        StartRoutine(FadeOut());
    }

    public IEnumerator<Wait> FadeOut()
    {
        Scenes.Load(Scenename);
        yield break;
    }
}
