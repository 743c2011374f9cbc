namespace Packages;

/// <summary>A file that failed for good, after its retries: its name and what went wrong.</summary>
public sealed record DownloadErrorNotice(string PackageName, string FileName, string Error);

/// <summary>How far the download is: progress 0 to 1 by bytes, and the number of files finished and in all.</summary>
public sealed record DownloadProgressNotice(string PackageName, float Progress, int FilesDone, int FileCount, long BytesDone, long ByteTotal);

/// <summary>The download has ended, well or not.</summary>
public sealed record DownloadFinishNotice(string PackageName, bool Succeeded);

/// <summary>A file's first attempt begins.</summary>
public sealed record DownloadFileBeginNotice(string PackageName, string FileName, long Size);
