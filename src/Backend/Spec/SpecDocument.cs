/*
 * Pairs a document's bytes with its ETag; Body is the array passed in, not a copy.
 */
namespace Backend.Spec;

internal sealed class SpecDocument(byte[] body, string etag)
{
    public readonly byte[] Body = body;
    public readonly string ETag = etag;
}
