/*
 * Names decompression states; a field left unset reads as Success, not Wait.
 */
namespace Tern.Client.Storage;

public enum EDecompressState
{
    Success = 0,
    Wait = 1,
    Decompressing = 2,
    Failed = 3,
}
