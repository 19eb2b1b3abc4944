/*
 * Turns game happenings (advertising steps, level starts and finishes, purchases, ratings, skin
 * unlocks) into named events with typed parameters. Each reporting method fills a fresh
 * AnalyticsParameters, writes the same values to the log and hands the event to the shared
 * AnalyticsReporter, which only buffers it. The two level methods also flush that buffer to disk,
 * so other events wait for the next level event, a shutdown or the program's exit. Callers such as
 * Banner reach the component through the static instance, which can be null.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>The game's one reporter of analytics events. Survives scene loads.</summary>
public sealed class AnalyticManager : Singleton<AnalyticManager>
{
    /// <summary>The name of each value is the name of the event <see cref="Ads"/> reports.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public enum EventName
    {
        /// <summary>
        /// ToString of the value becomes the event name in the analytics file, so renaming a member
        /// renames the reported event; the numbers are not written.
        /// </summary>
        video_ads_available = 0,
        video_ads_started = 1,
        video_ads_watch = 2,
    }

    /// <summary>The one in use: the first one created.</summary>
    public static AnalyticManager? instance => Instance;

    protected override void Awake()
    {
        // Set before base.Awake so that the base class already finds the flag when its own Awake
        // runs.
        keepOnSceneLoad = true;
        base.Awake();
    }

    /// <summary>
    /// Asked for at each use and not kept in a field: AnalyticsSdk.Shutdown drops its reporter, and
    /// events put in a dropped one would miss the flush at exit.
    /// </summary>
    private static AnalyticsReporter Reporter => AnalyticsSdk.GetReporter();

    /// <summary>Every advertising step.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public void Ads(string ad_type, string placement, string result, EventName eventName)
    {
        var p = new AnalyticsParameters();
        p.Put("ad_type", ad_type);
        p.Put("placement", placement);
        p.Put("result", result);
        bool connection = true;
        // Being offline does not hold the event back; it is still buffered, with connection set to
        // false.
        if (!Reachability.IsInternetReachable())
        {
            Log.Write("Error. Check internet connection!");
            connection = false;
        }
        Log.Write(new StringBuilder()
            .Append("Log ad_type ").Append(ad_type).Append('\n')
            .Append("Log placement ").Append(placement).Append('\n')
            .Append("Log result ").Append(result).Append('\n')
            .Append("Log connection ").Append(connection ? "True" : "False").Append('\n')
            .Append("Log eventName ").Append(eventName.ToString()).Append('\n')
            .Append("---------").ToString());
        p.Put("connection", connection);
        Reporter.ReportEvent(eventName.ToString(), p);
    }

    public void LevelStart(int level)
    {
        var p = new AnalyticsParameters();
        p.Put("level", level);
        Log.Write("Log level " + level);
        Reporter.ReportEvent("level_start", p);
        // Flushes everything buffered so far, including earlier advertising or purchase events; if
        // the write fails, they stay buffered for the next send.
        Reporter.SendEventsBuffer();
    }

    public void LevelFinsh(int level, string result, int time)
    {
        var p = new AnalyticsParameters();
        p.Put("level", level);
        p.Put("result", result);
        Log.Write("Log level " + level + "\n" + "Log result " + result + "\n" + "Log time" + time + "\n" + "---------");
        p.Put("time", time);
        Reporter.ReportEvent("level_finish", p);
        Reporter.SendEventsBuffer();
    }

    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public void PlaymentSucceed(string inapp_id, string currency, float price, string inapp_type)
    {
        var p = new AnalyticsParameters();
        p.Put("inapp_id", inapp_id);
        Log.Write("Log inapp_id " + inapp_id);
        p.Put("currency", currency);
        Log.Write("Log currency " + currency);
        p.Put("price", price);
        // The invariant culture keeps a decimal point in the log on every system, so 0.5 never
        // appears as 0,5.
        Log.Write("Log price" + price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.Put("inapp_type", inapp_type);
        Log.Write("Log inapp_type " + inapp_type);
        Reporter.ReportEvent("payment_succeed", p);
    }

    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public void RateUS(string show_reason, int rate_result)
    {
        var p = new AnalyticsParameters();
        p.Put("show_reason", show_reason);
        Log.Write("Log show_reason " + show_reason);
        p.Put("rate_result", rate_result);
        Log.Write("rate_result " + rate_result);
        Reporter.ReportEvent("rate_us", p);
    }

    [SuppressMessage("Naming", "CA1707", Justification = "a given name")]
    public void SkinUnlock(string skin_name, string unlock_type)
    {
        var p = new AnalyticsParameters();
        p.Put("skin_name", skin_name);
        p.Put("unlock_type", unlock_type);
        Log.Write("Log skin_name " + skin_name + "\n" + "Log unlock_type " + unlock_type + "\n" + "---------");
        Reporter.ReportEvent("skin_unlock", p);
    }
}
