/*
 * Adds a condition to the common ad row; ResAuth uses only the first.
 */
namespace Vessaro;

public class ResponseContinuousAdInfo : ResponseAdInfo
{
    public int condition;
}
