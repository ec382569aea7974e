/*
 * Names the outcomes the ad callbacks report; an unset value reads as Received.
 */
namespace Vessaro;

public enum RewardedAdResult
{
    Received = 0,
    Reserve = 1,
    Failed = 2,
}
