-- The Network module: the functions the compiled code calls by name ("Network.OnSocket" and the others),
-- and the online exchange with the login and game servers (the local one in src/Server speaks it).
-- Offline, no session exists: the entry points of the online exchange do nothing, and those the offline road
-- needs answer for the server (the team data, the login messages).
local Protocol = require "logic.Protocol"

local Network = {}

-- The network manager, the application root and the byte-buffer class; taken from the script bindings by
-- Start, or given with Use.
Network.net = nil
Network.main = nil
Network.ByteBuffer = nil
-- The online exchange once FetchServers or Login started it: its stage ("listing", "listed", "login", "entering",
-- "game"; at an end "refused" or "failed"), the servers the login server listed and what the login gave.
Network.session = nil
-- How long a stage waits for the server's answer (AppConst.ServerTimeoutMs once Start found the bindings).
Network.timeoutMs = 5000
-- Told of the exchange's milestones: listener(event, session) with "account" (the channel's user changed),
-- "servers" (the list is whole), "entered" (the
-- game session is up) and "failed" (session.why is "timeout", "closed", "refused" or "malformed"; session.during the
-- stage it failed in).
Network.listener = nil

function Network.Use(net, main, byteBuffer)
    Network.net = net
    Network.main = main
    Network.ByteBuffer = byteBuffer
end

function Network.Start()
    local fw = LuaFramework
    if fw ~= nil and fw.LuaHelper ~= nil and fw.ByteBuffer ~= nil and fw.MainManager ~= nil then
        Network.Use(fw.LuaHelper.GetNetManager(), fw.MainManager.Instance, fw.ByteBuffer)
    end
    if fw ~= nil and fw.AppConst ~= nil and fw.AppConst.ServerTimeoutMs ~= nil then Network.timeoutMs = fw.AppConst.ServerTimeoutMs end
end

function Network.Unload()
    Network.session = nil
end

local function online(what)
    -- The network manager may come up after this module started.
    if Network.net == nil then Network.Start() end
    if Network.net == nil or Network.ByteBuffer == nil then
        error("Network." .. what .. ": no network manager (Network.Start found no bindings)", 3)
    end
end

function Network.Send(m, values)
    online("Send")
    Network.net:SendMessage(Protocol.Write(Network.ByteBuffer.New(), m, values))
end

local function notify(event, s)
    if Network.listener ~= nil then Network.listener(event, s) end
end

-- The connection goes without a close report, the heartbeat and the ping stop: nothing of a session is left.
local function closeConnection()
    if Network.net ~= nil then Network.net:CloseConnection() end
    if Network.main ~= nil then Network.main:StopHeartBeat() end
end

local function fail(s, why, detail)
    if Network.session ~= s then return end
    s.during = s.stage
    s.stage = why == "refused" and "refused" or "failed"
    s.why = why
    s.reason = detail
    closeConnection()
    notify("failed", s)
end

-- Asks the login server for its server list; the listener hears "servers" once the list is whole.
function Network.FetchServers(host, port)
    online("FetchServers")
    if Network.session ~= nil then closeConnection() end
    Network.net.Logout = true
    Network.session = { stage = "listing", host = host, port = port, servers = {} }
    Network.net:SendConnectLoginServer(host, port)
end

-- Logs in at the login server (on the connection that listed the servers, when it is still there); the game
-- server's address, a ticket and the key come back, the entry follows. Without a server id the login server takes
-- its first.
function Network.Login(host, port, userName, serverId)
    online("Login")
    local s = Network.session
    -- Until the game session is up, a lost connection is a failed login, not one to reconnect.
    Network.net.Logout = true
    if s ~= nil and s.stage == "listed" and s.host == host and s.port == port and Network.net:IsConnected() then
        s.stage = "login"
        s.userName = userName
        s.serverId = serverId
        Network.Send(Protocol.LoginRequest, { userName = userName, serverId = serverId })
        return
    end
    if s ~= nil then closeConnection() end
    Network.session = { stage = "login", host = host, port = port, userName = userName, serverId = serverId, servers = s and s.servers or {} }
    Network.net:SendConnectLoginServer(host, port)
end

-- The player leaves the game server: the session ends on our side, and its close starts no reconnection.
function Network.Logout()
    Network.session = nil
    if Network.net ~= nil then Network.net.Logout = true end
    closeConnection()
end

-- While a stage waits for its answer: given the time in ms, gives up once it waited longer than the timeout or
-- once the connection it made is gone.
local waits = { listing = true, login = true, entering = true }

function Network.Tick(now)
    local s = Network.session
    if s == nil or not waits[s.stage] then return end
    if s.connected and not Network.net:IsConnected() then
        -- The server's last messages (a refusal before its close) may still wait in the queue that drains after
        -- this tick: the close counts once a drain has passed without them ending the stage.
        if s.lostAt == s.stage then fail(s, "closed") else s.lostAt = s.stage end
    elseif s.waiting ~= s.stage then
        s.waiting = s.stage
        s.since = now
    elseif now - s.since >= Network.timeoutMs then
        fail(s, "timeout")
    end
end

-- The heartbeat's time request: the client stamp as text, echoed in the reply.
function Network.OnCSSyncTime()
    local s = Network.session
    if s == nil or (s.stage ~= "entering" and s.stage ~= "game") then return end
    Network.Send(Protocol.TimeRequest, { clientStamp = string.format("%.3f", Network.main:GetClientTimeStampms()) })
end

-- The session's stage, "" before any login: for the compiled code that waits on it.
function Network.Stage()
    local s = Network.session
    return s ~= nil and s.stage or ""
end

-- The match the game server pairs us in is an online one until the menus come back. The choice (clubs and
-- definition) is optional: a pair plays the first asker's.
function Network.RequestMatch(home, away, define)
    Network.Send(Protocol.MatchRequest, { home = home, away = away, define = define })
    if MatchModule ~= nil then MatchModule.SetOnline(true) end
end

-- The login server the settings name; the local server of src/Server by default.
function Network.LoginServer()
    local c = LuaFramework ~= nil and LuaFramework.AppConst or nil
    if c == nil or c.LoginServerIP == nil or c.LoginServerIP == "" then return "127.0.0.1", 13000 end
    return c.LoginServerIP, c.LoginServerPort or 13000
end

-- The menu's online match: in the game already, the request goes at once; otherwise a login comes first and the
-- request follows the entry. False when no session can start.
function Network.AskMatch(home, away, define)
    if Network.net == nil then Network.Start() end
    if Network.net == nil then return false end
    local s = Network.session
    if s ~= nil and s.stage == "game" then
        s.menuMatch = true
        Network.RequestMatch(home, away, define)
        return true
    end
    local host, port = Network.LoginServer()
    local fw = LuaFramework
    local sdk = fw ~= nil and fw.LuaHelper ~= nil and fw.LuaHelper.GetGameSDKManager() or nil
    local name = sdk ~= nil and sdk:GetUid() or ""
    if name == nil or name == "" then name = "player" end
    Network.Login(host, port, name)
    Network.session.pendingMatch = { home = home, away = away, define = define }
    Network.session.menuMatch = true
    return true
end

-- The online match's goal replay number n has run out here; the server's 107 ends it on both games.
function Network.ReplayOver(n)
    local s = Network.session
    if s == nil or s.stage ~= "game" then return end
    Network.Send(Protocol.ReplayOver, { replay = n })
end

function Network.ReportMatchEnd()
    Network.Send(Protocol.MatchEnd, {})
end

local function onConnected(s)
    s.connected = true
    s.lostAt = nil
    if s.stage == "listing" then
        Network.Send(Protocol.ServerListRequest, {})
    elseif s.stage == "login" then
        Network.Send(Protocol.LoginRequest, { userName = s.userName, serverId = s.serverId })
    elseif s.stage == "entering" then
        -- The entry goes out plain; everything after it is encrypted with the login's key.
        Network.Send(Protocol.EnterGame, { ticket = s.ticket })
        Network.net:BeginEncrypt(s.key)
        s.key = nil
        Network.net:SendPing()
        Network.OnCSSyncTime()
        Network.main:StarHeartBeat()
    end
end

-- What a login reply must hold to be used: an address, a ticket and an 8-byte DES key.
local function usableLogin(v)
    return type(v.host) == "string" and v.host ~= "" and type(v.port) == "number" and v.port >= 1 and v.port <= 65535
        and type(v.ticket) == "number" and v.ticket ~= 0 and type(v.key) == "string" and #v.key == 8
end

local function onMessage(s, m, v)
    if m == Protocol.ServerEntry and s.stage == "listing" then
        s.servers[#s.servers + 1] = { id = v.id, name = v.name, state = v.state }
    elseif m == Protocol.ServerListEnd and s.stage == "listing" then
        if v.count ~= #s.servers then return fail(s, "malformed", "the list holds " .. #s.servers .. " of " .. tostring(v.count) .. " servers") end
        s.stage = "listed"
        notify("servers", s)
    elseif m == Protocol.LoginReply and s.stage == "login" then
        if not usableLogin(v) then return fail(s, "malformed", "the login reply holds no usable address, ticket or key") end
        s.stage = "entering"
        s.ticket = v.ticket
        s.key = v.key
        s.connected = false
        -- The login server's connection has done its work: it goes before the game server's starts.
        Network.net:CloseConnection()
        Network.net:SendConnectTo(v.host, v.port, false)
    elseif m == Protocol.Refused then
        fail(s, "refused", v.reason)
    elseif m == Protocol.EnterGameReply and s.stage == "entering" then
        if v.userName ~= s.userName then return fail(s, "malformed", "the entry reply names another user") end
        s.stage = "game"
        s.ticket = nil
        -- From now on a lost connection is one to reconnect.
        Network.net.Logout = false
        notify("entered", s)
        -- The menu's online match asked before the session was up.
        local p = s.pendingMatch
        s.pendingMatch = nil
        if p ~= nil then Network.RequestMatch(p.home, p.away, p.define) end
    elseif m == Protocol.MatchStart and s.stage == "game" then
        s.match = v
        -- Only a match the menu asked for is loaded from the menu (a host that plays the match itself asks apart).
        if s.menuMatch and MainMenu ~= nil and MainMenu.OnlineMatchStart ~= nil then
            s.menuMatch = nil
            MainMenu.OnlineMatchStart(v)
        end
    elseif m == Protocol.TimeReply then
        Network.main:SyncTimeFunc(v.serverStamp, v.clientStamp, v.timeZone)
    end
end

-- Every server message the framework does not handle itself, and the connection events.
function Network.OnSocket(id, buffer)
    local s = Network.session
    if s == nil then return end
    if id == 101 then
        onConnected(s)
        return
    end
    local m = Protocol.ById(id, false)
    if m == nil then return end
    local ok, v = pcall(Protocol.Read, m, buffer)
    if not ok then
        if waits[s.stage] then fail(s, "malformed", m.name .. " cut short") end
        return
    end
    onMessage(s, m, v)
end

-- Called during match loads and in online matches; nothing to report offline.
function Network.CSMatchLoading(side, stage, elapsed, flag, send) end

-- The match driver's events for the server. 7: the online match ended at once for this game (the server or the
-- opponent is gone, or the two games went out of step): the server hears of the end while it is still there, and the
-- session ends, so that the re-login dialog's way back to the login panel leaves nothing half logged in.
function Network.MatchEventNotify(event, ...)
    if event ~= 7 then return end
    local s = Network.session
    if s == nil then return end
    if s.stage == "game" and Network.net ~= nil and Network.net:IsConnected() then Network.ReportMatchEnd() end
    Network.Logout()
end

-- ---- offline answers ----

local function note(text)
    local fw = LuaFramework
    if fw ~= nil and fw.Util ~= nil then fw.Util.LogD("Network: " .. text) end
end

-- The login messages are all in: nothing more to wait for.
function Network.OnReRequestLoginMsg()
    return false
end

-- The server's team data for the return to the menus: the user's team as last given (offline an empty team: the
-- return needs an answer).
function Network.OnCSGetTeamData()
    return Game ~= nil and Game.userTeam or {}
end

-- The channel logged in a new user (or switched to one): the login panel reads its account again.
function Network.OnCSServerInfo(channel)
    if Network.listener ~= nil then
        Network.listener("account", Network.session)
        return
    end
    note("server list asked offline")
end
-- The channel's account logged out or switched: the game session ends and the game goes back to the login panel.
function Network.OnCSLogout()
    local inGame = Network.session ~= nil
    Network.Logout()
    if not inGame then
        note("logout offline")
        return
    end
    local sdk = LuaFramework.LuaHelper.GetGameSDKManager()
    if sdk ~= nil then sdk:OnServerLogOutCallBack() elseif Network.main ~= nil then Network.main:ReLogin() end
end
function Network.CSOrderCancel(...) note("order cancelled offline") end
function Network.OnSendConnectLogin() note("login connection offline") end
function Network.OnReconnectBlock() note("reconnect offline") end
function Network.OnReconnectBG() note("reconnect in the background offline") end
function Network.MatchPauseRequest() note("pause asked; the match grants it itself offline") end
function Network.SwitchTeamPlayerRequest(id1, id2) note("player switch " .. tostring(id1) .. " and " .. tostring(id2)) end

return Network
