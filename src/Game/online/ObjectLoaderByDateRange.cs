using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

/// <summary>Places a seasonal decoration while today's date lies strictly inside a range of days.</summary>
public class ObjectLoaderByDateRange : Component
{
    [Serializable]
    public class Date
    {
        public int Day = 1;
        public int Month = 1;
        public int Year = 2000;

        public DateTime midnight => new(Year, Month, Day);
    }

    public GameObject? Template;
    public Vector3 Position;
    public Date FromDate = new();
    public Date ToDate = new();

    /// <summary>The clock the range is checked against; tests set a fixed day.</summary>
    public static Func<DateTime> now = () => DateTime.Now;

    /// <summary>The copy placed, if the date was in range.</summary>
    public GameObject? placed { get; private set; }

    protected override void Start()
    {
        if (Template is null) return;
        DateTime from, to;
        try
        {
            from = FromDate.midnight;
            to = ToDate.midnight;
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Error($"ObjectLoaderByDateRange -> {name}: not a date in its range");
            return;
        }
        var today = now();
        if (today <= from || today >= to) return;
        placed = Instantiate(Template, transform);
        placed.transform.localPosition = Position;
    }
}
