using EL;

namespace SolvaneMerge;

/// <summary>
/// The analytics of the features that report by the event's name with its values (the welfare centre, the
/// custom gift): each known name goes out as its event; an unknown one is only logged.
/// </summary>
public static class NamedAnalytics
{
    public static void Send(string name, object[] values)
    {
        switch (name)
        {
            case "TrackWelfareCenterOpen": DataTracker.TrackWelfareCenterOpen(); break;
            case "TrackAdIconShow": DataTracker.TrackAdIconShow(Text(values, 0), Text(values, 1)); break;
            case "TrackAdIconClick": DataTracker.TrackAdIconClick(Text(values, 0), Text(values, 1)); break;
            case "customgift_active": DataTracker.TrackCustomGiftActive(Int(values, 0)); break;
            case "customgift_first_open": DataTracker.TrackCustomGiftFirstOpen(Int(values, 0)); break;
            case "customgift_pop": DataTracker.TrackCustomGiftPop(Int(values, 0)); break;
            case "customgift_end": DataTracker.TrackCustomGiftEnd(Int(values, 0)); break;
            case "customgift_success":
                DataTracker.TrackCustomGiftSuccess(Int(values, 0), Int(values, 1), Int(values, 2), values.Length > 3 && values[3] is IEnumerable<int> ids ? ids : []);
                break;
            default:
                DebugEx.Here().FormatWarning("no event {0}", name);
                break;
        }
    }

    static string Text(object[] v, int i) => i < v.Length ? v[i]?.ToString() ?? "" : "";
    static int Int(object[] v, int i) => i < v.Length && v[i] is int n ? n : 0;
}
