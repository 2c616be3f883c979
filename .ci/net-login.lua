-- Connects to the local login server on loopback through the helper's network manager, sends a login request and
-- prints the reply's first bytes: run by .ci/run twice with --headless --lua, the two outputs must be the same.
local F = LuaFramework
local net = F.LuaHelper.GetNetManager()
local out, reply = {}, nil

Network = {}
function Network.OnSocket(key, buffer)
  if key == 101 then
    out[#out + 1] = "connected " .. tostring(net:IsConnected())
    local b = F.ByteBuffer.New()
    b:WriteShort(1001)
    b:WriteString("script_player")
    net:SendMessage(b)
  elseif key == 1002 then
    reply = buffer
  end
end

net:SendConnectLoginServer("127.0.0.1", LocalServer())
for _ = 1, 500 do
  net:Process()
  if reply then break end
  Sleep(10)
end
assert(reply, "no reply from the login server")
-- The reply after its id: the game server's host, then its port (which changes from run to run).
local host = reply:ReadString()
local bytes = F.ByteBuffer.New()
bytes:WriteString(host)
local hex = {}
local raw = bytes:ToBytes()
for i = 0, 5 do hex[#hex + 1] = string.format("%02X", raw[i]) end
out[#out + 1] = "reply 1002 host " .. host .. " first bytes " .. table.concat(hex, " ")
return table.concat(out, "\n")
