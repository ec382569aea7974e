/*
 * A serializable record of one click count, starting at zero.
 */
namespace Vessaro;

[Serializable]
public class BannerHistory
{
    public int click_count;
}
