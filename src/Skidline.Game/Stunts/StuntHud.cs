using System.Globalization;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Game.Stunts;

/// <summary>
/// The stunt pop-ups and the chain on screen: each piece of news takes the next pop-up line for
/// <see cref="PopupSeconds"/>; the running chain and the visit's score sit in their own labels. Texts are
/// made only when something changes.
/// </summary>
public sealed class StuntHud : Component
{
    public const float PopupSeconds = 2.5f;

    public static readonly ColorRGBA StuntColor = new(1f, 1f, 1f);
    public static readonly ColorRGBA RecordColor = new(1f, 0.82f, 0.2f);
    public static readonly ColorRGBA LostColor = new(1f, 0.45f, 0.35f);

    public StuntTracker? tracker;
    public TextLabel[] popups = [];
    public TextLabel? chainText;
    public TextLabel? scoreText;

    /// <summary>Canvas units between pop-up lines; the first line stays where the scene put it.</summary>
    public float lineSpacing = 40f;

    /// <summary>The time in the air, counting while the car flies.</summary>
    public TextLabel? airText;

    /// <summary>Optional: the visit's score in the game menu.</summary>
    public TextLabel? menuScoreText;

    private double[] _hideAt = [];
    private System.Numerics.Vector2 _firstLine;
    private long _seen;
    private int _next;
    private int _shownPoints = -1;
    private int _shownMoves = -1;
    private int _shownScore = -1;
    private int _shownBest = -1;
    private int _shownTenths = -1;
    private string?[] _airTexts = [];

    protected override void Start()
    {
        _hideAt = new double[popups.Length];
        _firstLine = popups.Length > 0 ? popups[0].Offset : default;
        foreach (TextLabel p in popups)
        {
            p.SceneObject.SetActive(false);
        }

        chainText?.SceneObject.SetActive(false);
        airText?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (tracker is null)
        {
            return;
        }

        StuntSession s = tracker.Session;
        double now = Time.TimeAsDouble;
        for (long i = Math.Max(_seen, s.NewsCount - StuntSession.NewsCapacity); i < s.NewsCount; i++)
        {
            Show(s.News(i), now);
        }

        _seen = s.NewsCount;
        for (int i = 0; i < popups.Length; i++)
        {
            if (_hideAt[i] > 0 && now >= _hideAt[i])
            {
                _hideAt[i] = 0;
                popups[i].SceneObject.SetActive(false);
            }
        }

        ShowChain(s.Chain);
        ShowAir(s.Detector.AirTime);
        int best = s.Records?.BestChain ?? 0;
        if (s.VisitScore != _shownScore || best != _shownBest)
        {
            _shownScore = s.VisitScore;
            _shownBest = best;
            string text = string.Create(CultureInfo.InvariantCulture, $"Score {s.VisitScore} · best chain {best}");
            if (scoreText is not null)
            {
                scoreText.Text = text;
            }

            if (menuScoreText is not null)
            {
                menuScoreText.Text = text;
            }
        }
    }

    private void Show(in StuntNews news, double now)
    {
        if (popups.Length == 0)
        {
            return;
        }

        TextLabel label = popups[_next];
        _hideAt[_next] = now + PopupSeconds;
        _next = (_next + 1) % popups.Length;
        label.Text = news.Kind == StuntNewsKind.Stunt && news.Points > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{news.Text}  +{news.Points}")
            : news.Text;
        label.Color = news.Kind switch
        {
            StuntNewsKind.NewRecord => RecordColor,
            StuntNewsKind.ChainLost => LostColor,
            _ => StuntColor,
        };
        label.SceneObject.SetActive(true);

        // The newest line stays at the top: the others move down one.
        for (int k = 0; k < popups.Length; k++)
        {
            int slot = (_next - 1 - k + (2 * popups.Length)) % popups.Length;
            popups[slot].Offset = _firstLine + new System.Numerics.Vector2(0, k * lineSpacing);
        }
    }

    private void ShowAir(float seconds)
    {
        int tenths = Math.Min((int)(seconds * 10f), 599);
        if (airText is null || tenths == _shownTenths)
        {
            return;
        }

        _shownTenths = tenths;
        airText.SceneObject.SetActive(tenths > 0);
        if (tenths > 0)
        {
            // Each tenth's text is made once: a long flight counts up without new strings every frame.
            if (_airTexts.Length == 0)
            {
                _airTexts = new string?[600];
            }

            airText.Text = _airTexts[tenths] ??= string.Create(CultureInfo.InvariantCulture, $"Air {tenths / 10f:0.0} s");
        }
    }

    private void ShowChain(StuntChain chain)
    {
        if (chainText is null || (chain.Points == _shownPoints && chain.Moves == _shownMoves))
        {
            return;
        }

        _shownPoints = chain.Points;
        _shownMoves = chain.Moves;
        chainText.SceneObject.SetActive(chain.Active);
        if (chain.Active)
        {
            chainText.Text = string.Create(CultureInfo.InvariantCulture, $"Chain ×{chain.Multiplier} · {chain.Total}");
        }
    }
}
