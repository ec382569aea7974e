/*
 * Carries three numbers that ResCheckVersion copies into GameClientInfo.
 */
namespace Vessaro;

public class ResponseVersion : ProtocolModel
{
    public int spec_version;
    public int status;
    public int max_version;
}
