-- wrk -s registration.lua URL -- USERS_FILE : registers users; each thread appends the user ids it got.
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
wrk.path = "/game/pebblegap/registration"
wrk.body = '{"Login":""}'

local out
local failed = 0

function init(args)
  out = assert(io.open(args[1] .. "." .. id, "w"))
end

function response(status, headers, body)
  if status ~= 200 then failed = failed + 1 return end
  local secret = body:match('"ID":"([^"]+)"')
  if secret then out:write(secret, "\n") end
end

function done(summary, latency, requests)
  io.write(string.format("registration: %d requests, %d errors (status), %d socket errors\n",
    summary.requests, summary.errors.status, summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout))
end
