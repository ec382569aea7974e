/*
 * Groups three rewarded-ad counters; completed and rewarded views count separately.
 */
namespace Vessaro;

[Serializable]
public class RewardedHistory
{
    public int start_count;
    public int complete_count;
    public int rewarded_count;
}
