namespace Ninefold.Server.Storage;

/// <summary>
/// The tables through which the silos of a cluster find each other on a shared PostgreSQL database: a version row
/// per cluster, a row per silo, and the queries Orleans' ADO.NET clustering reads from <c>OrleansQuery</c> by key and
/// runs with its own parameters. A query that changes membership bumps the cluster's version in the same statement
/// and only when the version is still the one the silo read, and answers one row with the count it changed (0 tells
/// the silo to read again and retry).
/// </summary>
internal static class ClusterMembership
{
    /// <summary>The migration step (from 0) that makes the tables.</summary>
    public const int Step = 8;

    private const string SiloRow = "deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation";

    private const string MemberColumns =
        """
        v.deployment_id AS DeploymentId, m.address AS Address, m.port AS Port, m.generation AS Generation,
        m.silo_name AS SiloName, m.host_name AS HostName, m.status AS Status, m.proxy_port AS ProxyPort,
        m.suspect_times AS SuspectTimes, m.start_time AS StartTime, m.i_am_alive_time AS IAmAliveTime, v.version AS Version
        """;

    private const string BumpVersion =
        "UPDATE orleans_membership_version SET version = version + 1, changed_at = now() WHERE deployment_id = @DeploymentId AND version = @Version";

    /// <summary>The statements of the step, in PostgreSQL's words.</summary>
    public static IReadOnlyList<string> Statements { get; } =
    [
        "CREATE TABLE OrleansQuery (QueryKey varchar(64) PRIMARY KEY, QueryText text NOT NULL)",
        """
        CREATE TABLE orleans_membership_version (
            deployment_id text PRIMARY KEY,
            changed_at timestamptz NOT NULL DEFAULT now(),
            version integer NOT NULL DEFAULT 0
        )
        """,

        // Times are with their zone: the clustering writes and reads them as UTC.
        """
        CREATE TABLE orleans_membership (
            deployment_id text NOT NULL REFERENCES orleans_membership_version (deployment_id),
            address text NOT NULL,
            port integer NOT NULL,
            generation integer NOT NULL,
            silo_name text NOT NULL,
            host_name text NOT NULL,
            status integer NOT NULL,
            proxy_port integer,
            suspect_times text,
            start_time timestamptz NOT NULL,
            i_am_alive_time timestamptz NOT NULL,
            PRIMARY KEY (deployment_id, address, port, generation)
        )
        """,
        Query("InsertMembershipVersionKey",
            """
            WITH inserted AS (
                INSERT INTO orleans_membership_version (deployment_id) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
            SELECT count(*)::integer AS row_count FROM inserted
            """),
        Query("InsertMembershipKey",
            $"""
            WITH bumped AS (
                {BumpVersion}
                    AND NOT EXISTS (SELECT 1 FROM orleans_membership WHERE {SiloRow})
                RETURNING 1),
            inserted AS (
                INSERT INTO orleans_membership (deployment_id, address, port, generation, silo_name, host_name, status, proxy_port, start_time, i_am_alive_time)
                SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime FROM bumped
                ON CONFLICT DO NOTHING
                RETURNING 1)
            SELECT count(*)::integer AS row_count FROM inserted
            """),
        Query("UpdateMembershipKey",
            $"""
            WITH bumped AS (
                {BumpVersion}
                    AND EXISTS (SELECT 1 FROM orleans_membership WHERE {SiloRow})
                RETURNING 1),
            updated AS (
                UPDATE orleans_membership SET status = @Status, suspect_times = @SuspectTimes, i_am_alive_time = @IAmAliveTime
                WHERE {SiloRow} AND EXISTS (SELECT 1 FROM bumped)
                RETURNING 1)
            SELECT count(*)::integer AS row_count FROM updated
            """),
        Query("UpdateIAmAlivetimeKey", $"UPDATE orleans_membership SET i_am_alive_time = @IAmAliveTime WHERE {SiloRow}"),
        Query("MembershipReadRowKey",
            $"""
            SELECT {MemberColumns}
            FROM orleans_membership_version v
            LEFT JOIN orleans_membership m ON m.deployment_id = v.deployment_id
                AND m.address = @Address AND m.port = @Port AND m.generation = @Generation
            WHERE v.deployment_id = @DeploymentId
            """),
        Query("MembershipReadAllKey",
            $"""
            SELECT {MemberColumns}
            FROM orleans_membership_version v
            LEFT JOIN orleans_membership m ON m.deployment_id = v.deployment_id
            WHERE v.deployment_id = @DeploymentId
            """),
        Query("GatewaysQueryKey",
            """
            SELECT address AS Address, proxy_port AS ProxyPort, generation AS Generation FROM orleans_membership
            WHERE deployment_id = @DeploymentId AND status = @Status AND proxy_port > 0
            """),
        Query("DeleteMembershipTableEntriesKey",
            """
            DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId;
            DELETE FROM orleans_membership_version WHERE deployment_id = @DeploymentId
            """),

        // Status 3 is an active silo: only the rows of silos that stopped or died are cleaned up.
        Query("CleanupDefunctSiloEntriesKey",
            "DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId AND i_am_alive_time < @IAmAliveTime AND status <> 3"),
        Query("CleanupDefunctSiloEntryKey", $"DELETE FROM orleans_membership WHERE {SiloRow}"),
    ];

    // Dollar quoting keeps the query's text as it is, quotes and all.
    private static string Query(string key, string text) =>
        $"INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES ('{key}', $query${text}$query$)";
}
