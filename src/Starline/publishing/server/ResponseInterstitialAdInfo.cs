/*
 * Adds timing and condition values; ResAuth passes on every row.
 */
namespace Vessaro;

public class ResponseInterstitialAdInfo : ResponseAdInfo
{
    public int timing_apply;
    public int timing_value;
    public int condition;
    public int condition_value;
}
