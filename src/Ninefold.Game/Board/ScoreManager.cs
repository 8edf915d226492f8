using System.Globalization;
using Ninefold.Engine.UI;
using Ninefold.Game.Core;

namespace Ninefold.Game.Board;

/// <summary>
/// The running score of the level. Every change (and the reset at each level layout) is announced with
/// "TopUIViewScore" and the new total (a number: listeners that take numbers get it unboxed); the top bar derives its stars and progress from it.
/// </summary>
public sealed class ScoreManager : MyBehaviour
{
    public const string ScoreEvent = "TopUIViewScore";

    public static ScoreManager? _instance;

    public int Score;

    /// <summary>Optional text widget showing <see cref="Score"/> (display only).</summary>
    public Text? m_scroe;

    /// <summary>Adds to the score; 0, or no live score keeper, does nothing and sends nothing.</summary>
    public static void AddScore(int score)
    {
        var self = _instance;
        if (score == 0 || self is null)
        {
            return;
        }

        self.Score += score;
        self.Show();
        DispathMethod.dispathEvent(ScoreEvent, self.Score);
    }

    /// <summary>The score starts again at 0 (each level layout).</summary>
    public static void RePlay()
    {
        var self = _instance;
        if (self is null)
        {
            return;
        }

        self.Score = 0;
        self.Show();
        DispathMethod.dispathEvent(ScoreEvent, 0);
    }

    public static int GetScore() => _instance?.Score ?? 0;

    internal static void ResetForTests() => _instance = null;

    protected override void OnAwake()
    {
        _instance = this;
        m_scroe ??= SceneObject.GetComponent<Text>();
    }

    protected override void Destroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Show()
    {
        if (m_scroe is not null)
        {
            m_scroe.SetFormatted(Score, default, CultureInfo.InvariantCulture);
        }
    }
}
