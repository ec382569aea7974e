/*
 * Groups four multi-ad counters, counting rewards where interstitials count clicks.
 */
namespace Vessaro;

[Serializable]
public class MultipleAdHistory
{
    public int start_count;
    public int complete_count;
    public int skip_count;
    public int rewarded_count;
}
