using System.Globalization;

namespace Skidline.Game.Stunts;

/// <summary>
/// One visit to a map: the detector's moves go into the chain, a chain is banked into the visit's score
/// when its window runs out, lost on a crash or a reset; records are offered as they fall. What happens
/// is kept as news for the pop-ups and the telemetry (the last <see cref="NewsCapacity"/> items).
/// </summary>
public sealed class StuntSession : IStuntSink
{
    public const int NewsCapacity = 16;
    public const string NewRecordText = "New record";

    private readonly StuntNews[] _news = new StuntNews[NewsCapacity];
    private readonly StuntDetector _detector = new();
    private double _now;

    public StuntSession(StuntRecords? records) => Records = records;

    public StuntRecords? Records { get; }

    public StuntChain Chain { get; } = new();

    public StuntDetector Detector => _detector;

    /// <summary>Points banked on this visit.</summary>
    public int VisitScore { get; private set; }

    /// <summary>How many news items there have been; item i is readable while i ≥ NewsCount − capacity.</summary>
    public long NewsCount { get; private set; }

    /// <summary>A chain that beat the map's best was banked: when it began and ended, and its points.</summary>
    public event Action<double, double, int>? BestChainBanked;

    /// <summary>A chain began (its first move landed): when its first move began.</summary>
    public event Action<double>? ChainStarted;

    /// <summary>The chain ended without beating the record, or was lost.</summary>
    public event Action? ChainEnded;

    public StuntNews News(long index) => _news[(int)(index % NewsCapacity)];

    public void Step(in StuntSample sample)
    {
        _now = sample.Time;
        if (Chain.Expired(_now))
        {
            Bank();
        }

        _detector.Step(sample, this);
    }

    /// <summary>The car was replaced or put back: the chain is lost and the detector starts over.</summary>
    public void CarReset(double time)
    {
        _now = time;
        _detector.Reset();
        Lose("Reset · chain lost");
    }

    /// <summary>A message for the pop-ups that scores nothing.</summary>
    public void Announce(string text) => Add(StuntNewsKind.Message, text, 0);

    /// <summary>Banks a running chain now (the end of a visit).</summary>
    public void Finish()
    {
        if (Chain.Active)
        {
            Bank();
        }
    }

    void IStuntSink.OnMove(ReadOnlySpan<Stunt> stunts)
    {
        if (stunts.IsEmpty)
        {
            return;
        }

        if (Chain.Expired(stunts[0].Ended))
        {
            Bank();
        }

        bool first = !Chain.Active;
        Chain.Add(stunts);
        if (first)
        {
            ChainStarted?.Invoke(Chain.Started);
        }

        bool record = false;
        foreach (Stunt s in stunts)
        {
            Add(StuntNewsKind.Stunt, s.Text, s.Points);
            record |= Records?.OfferStunt(s) == true;
        }

        if (record)
        {
            Add(StuntNewsKind.NewRecord, NewRecordText, 0);
        }
    }

    void IStuntSink.OnCrash(double time)
    {
        _now = time;
        Lose("Crash · chain lost");
    }

    private void Bank()
    {
        int total = Chain.Total;
        int multiplier = Chain.Multiplier;
        double started = Chain.Started;
        double ended = Chain.LastMove;
        Chain.Clear();
        VisitScore += total;
        Add(StuntNewsKind.ChainBanked, string.Create(CultureInfo.InvariantCulture, $"Chain ×{multiplier} · {total}"), total);
        if (Records?.OfferChain(total) == true)
        {
            Add(StuntNewsKind.NewRecord, NewRecordText, total);
            BestChainBanked?.Invoke(started, ended, total);
        }
        else
        {
            ChainEnded?.Invoke();
        }
    }

    private void Lose(string text)
    {
        if (!Chain.Active)
        {
            return;
        }

        Chain.Clear();
        Add(StuntNewsKind.ChainLost, text, 0);
        ChainEnded?.Invoke();
    }

    private void Add(StuntNewsKind kind, string text, int points)
    {
        _news[(int)(NewsCount % NewsCapacity)] = new StuntNews(kind, text, points, _now);
        NewsCount++;
    }
}
