using System.Collections;
using System.Globalization;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Economy;

/// <summary>
/// A lobby cooldown that counts down once a second and survives restarts: after each tick it stores the
/// seconds left and the advanced sign-in time, and on the next start it takes off the time that passed
/// between the stored time and the new sign-in time. Its bar runs from 0 to 100 over the cooldown.
/// The timed reward and the roulette each own one.
/// </summary>
public sealed class RewardCountdown
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly EngineHost host;
    private readonly TimeProvider wallClock;
    private readonly Node owner;
    private SequenceHandle? running;

    public RewardCountdown(EngineHost host, TimeProvider wallClock, Node owner, string timerKey, string timeKey, float time, float setFill, Slider bar, Text timerText)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.wallClock = wallClock ?? throw new ArgumentNullException(nameof(wallClock));
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        TimerKey = timerKey;
        TimeKey = timeKey;
        this.time = time;
        set_fill = setFill;
        Bar = bar ?? throw new ArgumentNullException(nameof(bar));
        TimerText = timerText ?? throw new ArgumentNullException(nameof(timerText));
    }

    public string TimerKey { get; }
    public string TimeKey { get; }
    public Slider Bar { get; }
    public Text TimerText { get; }

    /// <summary>The cooldown in seconds.</summary>
    public float time;

    /// <summary>Seconds left.</summary>
    public float _timer;

    /// <summary>Bar units per second (100 over the cooldown).</summary>
    public float set_fill;

    /// <summary>The sign-in time, advanced one second per tick.</summary>
    public DateTime current_time;

    /// <summary>Runs when the cooldown is over (at a resume with no time left, or at the last tick).</summary>
    public Action? Ready { get; set; }

    /// <summary>Runs when a countdown starts (the ready badge and effect go away).</summary>
    public Action? Waiting { get; set; }

    public bool IsCountingDown => running is { IsRunning: true };

    public bool IsReady => Bar.Value >= 100;

    /// <summary>Resumes from the stored settings against the sign-in time, or starts a fresh cooldown.</summary>
    public void Start(string? signInTime)
    {
        var settings = host.Settings;
        _timer = settings.GetFloat(TimerKey, 0f);
        if (!TryParse(signInTime, out current_time))
        {
            host.Log.LogError($"{TimerKey}: the sign-in time \"{signInTime}\" is not {TimeFormat}; the device clock is used");
            current_time = wallClock.GetLocalNow().DateTime;
        }
        if (!settings.HasKey(TimerKey) || !TryParse(settings.GetString(TimeKey, ""), out var last))
        {
            Reset();
            return;
        }
        // A clock that went backwards still counts as time passed.
        var elapsed = Math.Abs((current_time - last).TotalSeconds);
        _timer -= (float)Math.Truncate(elapsed);
        Bar.Value = 100 - _timer * set_fill;
        if (_timer > 0)
        {
            Waiting?.Invoke();
            Run();
        }
        else
        {
            _timer = 0;
            Bar.Value = 100;
            ShowTime();
            Ready?.Invoke();
        }
    }

    /// <summary>Starts the cooldown over with an empty bar.</summary>
    public void Reset()
    {
        Waiting?.Invoke();
        _timer = time;
        Bar.Value = 0;
        Run();
    }

    /// <summary>Seconds left as minutes and seconds, "mm:ss".</summary>
    public string MinutesLeft()
    {
        var left = Math.Max(0, (int)_timer);
        return (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds as hours, minutes and seconds, "hh:mm:ss".</summary>
    public static string Clock(float seconds)
    {
        var left = Math.Max(0, (int)seconds);
        return (left / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" + (left / 60 % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private void Run()
    {
        // One countdown at a time.
        host.Stop(running);
        running = host.Start(CO_Countdown(), owner);
    }

    private IEnumerator CO_Countdown()
    {
        var settings = host.Settings;
        while (_timer > 0)
        {
            Bar.Value += set_fill;
            _timer -= 1;
            ShowTime();
            yield return Wait.Seconds(1);
            if (_timer <= 0)
            {
                Bar.Value = 100;
                Ready?.Invoke();
            }
            current_time = current_time.AddSeconds(1);
            settings.SetFloat(TimerKey, _timer);
            settings.SetString(TimeKey, current_time.ToString(TimeFormat, CultureInfo.InvariantCulture));
        }
    }

    private void ShowTime() => TimerText.Content = Clock(_timer);

    private static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}
