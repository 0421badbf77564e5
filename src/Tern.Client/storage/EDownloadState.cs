/*
 * Names download states, numbered like EDecompressState through Failed, plus Canceled.
 */
namespace Tern.Client.Storage;

public enum EDownloadState
{
    Success = 0,
    Wait = 1,
    Downloading = 2,
    Failed = 3,
    Canceled = 4,
}
