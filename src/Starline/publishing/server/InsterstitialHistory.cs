/*
 * Groups four interstitial ad counters as plain serialisable fields, starting at 0.
 */
namespace Vessaro;

[Serializable]
public class InsterstitialHistory
{
    public int start_count;
    public int complete_count;
    public int skip_count;
    public int click_count;
}
