namespace Quorvel.xAPI;

/// <summary>The result of a transfer of statements to the LRS.</summary>
public enum TransferCode
{
    /// <summary>No LRS endpoint is set; nothing was sent.</summary>
    UnknownLrs = 0,

    /// <summary>The LRS refused the statements or could not be reached.</summary>
    Error = 1,

    Success = 2,
}
