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
-- The online exchange once Login has started it: its stage ("login", "entering", "game", "refused") and what
-- the login server gave.
Network.session = nil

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
end

function Network.Unload()
    Network.session = nil
end

local function online(what)
    if Network.net == nil or Network.ByteBuffer == nil then
        error("Network." .. what .. ": no network manager (Network.Start found no bindings)", 3)
    end
end

function Network.Send(m, values)
    online("Send")
    Network.net:SendMessage(Protocol.Write(Network.ByteBuffer.New(), m, values))
end

-- Logs in at the login server; the game server's address and key come back, the entry follows.
function Network.Login(host, port, userName)
    online("Login")
    Network.session = { stage = "login", userName = userName }
    Network.net:SendConnectLoginServer(host, port)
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

-- The match the game server pairs us in is an online one until the menus come back.
function Network.RequestMatch()
    Network.Send(Protocol.MatchRequest, {})
    if MatchModule ~= nil then MatchModule.SetOnline(true) end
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
    if s.stage == "login" then
        Network.Send(Protocol.LoginRequest, { userName = s.userName })
    elseif s.stage == "entering" then
        -- The entry goes out plain; everything after it is encrypted with the login's key.
        Network.Send(Protocol.EnterGame, { ticket = s.ticket })
        Network.net:BeginEncrypt(s.key)
        Network.net:SendPing()
        Network.OnCSSyncTime()
        Network.main:StarHeartBeat()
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
    local v = Protocol.Read(m, buffer)
    if m == Protocol.LoginReply then
        s.stage = "entering"
        s.ticket = v.ticket
        s.key = v.key
        Network.net:SendConnectTo(v.host, v.port, false)
    elseif m == Protocol.Refused then
        s.stage = "refused"
        s.reason = v.reason
    elseif m == Protocol.EnterGameReply then
        s.stage = "game"
    elseif m == Protocol.TimeReply then
        Network.main:SyncTimeFunc(v.serverStamp, v.clientStamp, v.timeZone)
    end
end

-- Called during match loads and in online matches; nothing to report offline.
function Network.CSMatchLoading(side, stage, elapsed, flag, send) end

function Network.MatchEventNotify(...) end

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

function Network.OnCSServerInfo(channel) note("server list asked offline") end
function Network.OnCSLogout() note("logout offline") end
function Network.CSOrderCancel(...) note("order cancelled offline") end
function Network.OnSendConnectLogin() note("login connection offline") end
function Network.OnReconnectBlock() note("reconnect offline") end
function Network.OnReconnectBG() note("reconnect in the background offline") end
function Network.MatchPauseRequest() note("pause asked; the match grants it itself offline") end
function Network.SwitchTeamPlayerRequest(id1, id2) note("player switch " .. tostring(id1) .. " and " .. tostring(id2)) end

return Network
