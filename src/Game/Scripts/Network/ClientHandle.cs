namespace Scripts.Network;

/// <summary>
/// The handlers of the server's messages, one per kind. The account, profile and battle handlers are filled in by the
/// profile and battle work; until then they accept their message and change nothing.
/// </summary>
public static class ClientHandle
{
    /// <summary>Handles "HC".</summary>
    public static void Welcome(string _packet)
    {
    }

    /// <summary>Handles "SC".</summary>
    public static void UpdateServerConfig(string _packet)
    {
    }

    /// <summary>Handles "MB".</summary>
    public static void MessageBox(string _packet)
    {
    }

    /// <summary>Handles "CA".</summary>
    public static void CreateCharacter(string _packet)
    {
    }

    /// <summary>Handles "TT".</summary>
    public static void GoToTutorial(string _packet)
    {
    }

    /// <summary>Handles "HF".</summary>
    public static void UpdateHeroFormation(string _packet)
    {
    }

    /// <summary>Handles "VA".</summary>
    public static void GoToVillage(string _packet)
    {
    }

    /// <summary>Handles "AD".</summary>
    public static void UpdateUserData(string _packet)
    {
    }

    /// <summary>Handles "HL".</summary>
    public static void UpdateHeroList(string _packet)
    {
    }

    /// <summary>Handles "GPC".</summary>
    public static void SetPrepChar(string _packet)
    {
    }

    /// <summary>Handles "GSL".</summary>
    public static void GameStateLoaded(string _packet)
    {
    }

    /// <summary>Handles "GSR".</summary>
    public static void ChangeReadyState(string _packet)
    {
    }

    /// <summary>Handles "FS".</summary>
    public static void StartFight(string _packet)
    {
    }

    /// <summary>Handles "GST".</summary>
    public static void ChangeTurn(string _packet)
    {
    }

    /// <summary>Handles "GAM".</summary>
    public static void MoveUnit(string _packet)
    {
    }

    /// <summary>Handles "GAS".</summary>
    public static void Attack(string _packet)
    {
    }

    /// <summary>Handles "GATEST".</summary>
    public static void GATEST(string _packet)
    {
    }

    /// <summary>Handles "GSC".</summary>
    public static void SpawnUnit(string _packet)
    {
    }

    /// <summary>Handles "GEG".</summary>
    public static void EndGameResult(string _packet)
    {
    }

    /// <summary>Handles "AWV".</summary>
    public static void PleaseUpdate(string _packet)
    {
    }

    /// <summary>Handles "UI".</summary>
    public static void UpdateInventory(string _packet)
    {
    }

    /// <summary>Handles "GAR".</summary>
    public static void ActionResponse(string _packet)
    {
    }

    /// <summary>Handles "PovertyInfo".</summary>
    public static void PovertyInfos(string _packet)
    {
    }
}
