-- Builds a network message body in a ByteBuffer, reads it back and prints the bytes and a few Util results:
-- run by .ci/run twice with --headless --lua, the two outputs must be the same.
local F = LuaFramework
local Util = F.Util

local function hex(bytes)
  local t = {}
  for i = 0, bytes.Length - 1 do t[#t + 1] = string.format("%02X", bytes[i]) end
  return table.concat(t, " ")
end

-- A login request: message id, user name, server id, a 64-bit role id, a flag byte, a ratio and a raw token.
local w = F.ByteBuffer.New()
w:WriteShort(1001)
w:WriteString("player_中文")
w:WriteInt(-7)
w:WriteUInt(4294967295)
w:WriteLong(1234567890123)
w:WriteByte(256 + 9)
w:WriteFloat(0.5)
w:WriteDouble(2.25)
w:WriteBytes("\0\1\2")
local body = w:ToBytes()
print("bytes " .. body.Length .. ": " .. hex(body))

local r = F.ByteBuffer.New(body)
local id, name, server, max, role, flag, ratio, scale = r:ReadShort(), r:ReadString(), r:ReadInt(), r:ReadUInt(),
  r:ReadLong(), r:ReadByte(), r:ReadFloat(), r:ReadDouble()
local token = r:ReadBuffer()
print("read", id, name, server, max, role, flag, ratio, scale, #token, token:byte(1, -1))
print("past the end", pcall(r.ReadByte, r) == false)
print("whole again", #r:ReadRawBuffer() == body.Length)
r:Close()

print("uid " .. Util.Uid(name), "length " .. Util.GetLength(name), "md5 " .. Util.md5(hex(body)))
print("clock " .. Util.FormatMatchTime(95000), "stage " .. Util.GetStage(75), "size " .. Util.GetSize(1536))
return NotiConst.DISPATCH_MESSAGE, F.AppConst.AppPrefix .. "Graphics", F.LuaDefine.QUICK_SDK()
