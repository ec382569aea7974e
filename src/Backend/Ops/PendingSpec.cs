/*
 * Holds a document's bytes with its id, base version and file name; record equality compares Body
 * by reference, not by content.
 */
namespace Backend.Ops;

internal sealed record PendingSpec(string Id, byte[] Body, int BaseVersion, string FileName);
