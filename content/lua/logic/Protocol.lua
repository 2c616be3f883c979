-- The messages of the login, game and match servers: ids and field layouts, written once. The local server
-- (src/Server/Protocol.cs) holds the same table; a test compares the two. A kind names the byte-buffer
-- operation that writes and reads the field: byte, short, int, uint, float, string, or buffer (an int count,
-- then the bytes). Ids below 1000 are the framework's own; the login and game exchange uses 1001 on.
local Protocol = { list = {} }

local function message(name, id, fields)
    local m = { name = name, id = id, fields = fields }
    Protocol[name] = m
    Protocol.list[#Protocol.list + 1] = m
end

-- Login server: a user name in; the game server's address, a ticket and the DES key out.
-- The server id is left out by a client that takes the login server's first server.
message("LoginRequest", 1001, { { "userName", "string" }, { "serverId", "int", optional = true } })
message("LoginReply", 1002, { { "host", "string" }, { "port", "int" }, { "ticket", "uint" }, { "key", "buffer" } })
message("Refused", 1003, { { "reason", "string" } })
-- The server list: one entry a message, then the count, so a client knows the list is whole.
message("ServerListRequest", 1010, {})
message("ServerEntry", 1011, { { "id", "int" }, { "name", "string" }, { "state", "int" } })
message("ServerListEnd", 1012, { { "count", "int" } })

-- Game server: the entry is the one plain message; everything after it is encrypted both ways.
message("EnterGame", 1004, { { "ticket", "uint" } })
message("EnterGameReply", 1005, { { "userName", "string" } })
message("TimeRequest", 1006, { { "clientStamp", "string" } })
message("TimeReply", 1007, { { "serverStamp", "string" }, { "clientStamp", "string" }, { "timeZone", "int" } })
-- A match asked for, with the asker's choice of clubs and definition (a pair plays the first asker's).
message("MatchRequest", 1008, { { "home", "int", optional = true }, { "away", "int", optional = true }, { "define", "int", optional = true } })
message("MatchEnd", 1009, {})
message("Ping", 200, { { "sentAt", "float" } })
message("MatchServer", 204, { { "port", "int" }, { "conv", "uint" }, { "token", "uint" }, { "host", "string" } })
message("MatchFinished", 205, {})

-- Match server: the authorisation request and its answer share their id.
message("MatchAuth", 203, {})
message("MatchAuthReply", 203, { { "accepted", "byte" } })
message("Input", 105, { { "step", "int" }, { "word", "int" }, { "mode", "short" }, { "check", "byte", optional = true } })
message("Inputs", 106, { { "word0", "int" }, { "mode0", "short" }, { "word1", "int" }, { "mode1", "short" } })
message("Continue", 107, {})
message("StateVerify", 108, {})
-- Match server: the two games' check values differ (the value's match time, the receiver's value, the other's).
message("MatchDesync", 109, { { "time", "int" }, { "mine", "int" }, { "theirs", "int" } })
-- Game server: our goal replay is over here (its last frame shown, or skipped); the server ends it for both with 107.
message("ReplayOver", 1020, { { "replay", "int" } })
-- Game server: the match a pair plays, to both once paired; side is the receiver's.
message("MatchStart", 1021, { { "seed", "uint" }, { "home", "int" }, { "away", "int" }, { "define", "int" }, { "side", "int" } })

local suffix = { byte = "Byte", short = "Short", int = "Int", uint = "UInt", float = "Float", string = "String", buffer = "Buffer" }

-- Writes the id and the values (a table keyed by field name) into a new write buffer and returns it.
-- A missing optional value ends the message; any other missing value is an error naming the field.
function Protocol.Write(buffer, m, values)
    buffer:WriteShort(m.id)
    for i = 1, #m.fields do
        local f = m.fields[i]
        local v = values[f[1]]
        if v == nil then
            if f.optional then break end
            error("Protocol.Write: " .. m.name .. " needs a value for " .. f[1], 2)
        end
        buffer["Write" .. suffix[f[2]]](buffer, v)
    end
    return buffer
end

-- Reads the fields of a buffer positioned after the id; shorts come back signed.
function Protocol.Read(m, buffer)
    local values = {}
    for i = 1, #m.fields do
        local f = m.fields[i]
        local v = buffer["Read" .. suffix[f[2]]](buffer)
        if f[2] == "short" and v >= 32768 then v = v - 65536 end
        values[f[1]] = v
    end
    return values
end

-- The message of an id; the shared authorisation id gives the request or the answer.
function Protocol.ById(id, fromClient)
    if id == Protocol.MatchAuth.id then
        return fromClient and Protocol.MatchAuth or Protocol.MatchAuthReply
    end
    for i = 1, #Protocol.list do
        if Protocol.list[i].id == id then return Protocol.list[i] end
    end
    return nil
end

return Protocol
